using Swarmline.Engine.Audio;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;

namespace Swarmline.Engine;

// The presentation models: what the host feeds in (input, screen) and what the presenter reads out (UI, particles, sound).
public sealed partial class EngineContext
{
    private InputState? _input;
    private UiSystem? _ui;
    private EffectSystem? _effects;
    private AudioSystem? _audio;

    /// <summary>The primary pointer and the joysticks that follow it.</summary>
    public InputState Input => _input ??= new InputState(this);

    /// <summary>The screen, the canvases and pointer events of the UI.</summary>
    public UiSystem UI => _ui ??= new UiSystem(this);

    /// <summary>Particle requests for the presenter.</summary>
    public EffectSystem Effects => _effects ??= new EffectSystem();

    /// <summary>Sound requests for the presenter, and the master volume.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem();

    // The frame's presses and releases go to the UI after tweens, so a tap lands where a button has moved to.
    private void DispatchPointer()
    {
        // Without reported input there is nothing to send to the UI.
        if (_input is not null)
        {
            UI.ProcessPointer(_input);
        }
    }
}
