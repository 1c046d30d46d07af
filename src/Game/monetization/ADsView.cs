using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace _Scripts;

/// <summary>Holds the two ad buttons; its object, with everything under it, survives level loads.</summary>
public sealed class ADsView : Component
{
    public UiButton? _rewardButton;
    public UiButton? _interButton;

    public UiButton? InterButton => _interButton;

    public UiButton? RewardButton => _rewardButton;

    protected override void Start() => GameObject.DontDestroyOnLoad();
}
