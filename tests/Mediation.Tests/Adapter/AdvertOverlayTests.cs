/*
 * Plays the part of a player in front of the advert overlay: the constructor hangs the overlay on
 * the harness's engine and runtime, the tests show an interstitial, and taps go through the
 * engine's own input and UI. Results are read from the overlay's child objects and from the
 * callbacks the harness has counted. Time moves only when the harness is run, so each check
 * depends on the runs before it.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;
using Swarmline.Mediation.Tests.Sdk;
using Swarmline.MediationSdk;

namespace Swarmline.Mediation.Tests.Adapter;

public sealed class AdvertOverlayTests : IDisposable
{
    /// <summary>
    /// With autoClose off the advert stays up until Close is tapped, which the countdown test
    /// relies on.
    /// </summary>
    private readonly SdkHarness _sdk = new(SdkHarness.Settings(s => s.Formats.Banner = false), autoClose: false);
    private readonly AdvertOverlay _overlay;

    public AdvertOverlayTests()
    {
        var go = new GameObject(_sdk.Context, "Advert overlay");
        _overlay = go.AddComponent<AdvertOverlay>();
        _overlay.Runtime = _sdk.Runtime;
    }

    public void Dispose() => _sdk.Dispose();

    private GameObject Part(string name) => _overlay.Transform.Find(name)!.GameObject;

    private void Tap(string name)
    {
        Assert.True(Part(name).GetComponent<UiRect>()!.TryGetCanvasRect(out Rect rect));
        Canvas canvas = _overlay.GetComponent<Canvas>()!;
        Vector2 at = canvas.CanvasToScreen(rect.Center);
        // Proves that nothing lies over the target before pressing, so a tap that has no effect
        // can't be blamed on a covered button.
        Assert.Equal(name, _sdk.Context.UI.Raycast(at)?.Name);
        _sdk.Context.Input.SetPointer(true, at);
        _sdk.Run(SdkHarness.Step);
        _sdk.Context.Input.SetPointer(false, at);
        // The SDK's answer comes back through the dispatcher in the frame after the click.
        _sdk.Run(2 * SdkHarness.Step);
    }

    [Fact]
    public void A_shown_advert_should_cover_the_screen_and_close_only_once_its_countdown_has_run_out()
    {
        IMediationManager manager = _sdk.Start();
        _sdk.Run(2);
        Assert.False(Part("Full-screen advert").ActiveSelf);
        Assert.True(manager.IsInterstitialReady());

        manager.ShowInterstitial();
        _sdk.Run(1);
        Assert.NotNull(_overlay.Showing);
        Assert.True(Part("Full-screen advert").ActiveSelf);
        Assert.Equal("Brightwater", Part("Network").GetComponent<UiText>()!.Text);
        Assert.StartsWith("Closes in", Part("Countdown").GetComponent<UiText>()!.Text);

        // This tap reaches the button while the countdown is still running, so no close may be
        // counted.
        Tap("Close");
        Assert.Equal(0, _sdk.Count(AdFormat.Interstitial, "closed"));

        _sdk.Run(5);
        Tap("Close");
        Assert.Equal(1, _sdk.Count(AdFormat.Interstitial, "closed"));
        Assert.Null(_overlay.Showing);
        Assert.False(Part("Full-screen advert").ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_card_should_count_as_a_click_on_the_advert()
    {
        IMediationManager manager = _sdk.Start();
        _sdk.Run(2);
        manager.ShowInterstitial();
        _sdk.Run(1);

        Tap("Card");

        Assert.Equal(1, _sdk.Count(AdFormat.Interstitial, "clicked"));
    }

    [Fact]
    public void Game_time_should_stand_still_while_the_application_is_paused_for_an_advert()
    {
        _sdk.Run(SdkHarness.Step);
        // Half speed rather than 1, so that resuming must bring back the earlier scale and not
        // just reset it to normal.
        _sdk.Context.Time.TimeScale = 0.5f;

        _sdk.Context.Application.NotifyPause(true);
        Assert.Equal(0f, _sdk.Context.Time.TimeScale);
        _sdk.Context.Application.NotifyPause(false);

        Assert.Equal(0.5f, _sdk.Context.Time.TimeScale);
    }
}
