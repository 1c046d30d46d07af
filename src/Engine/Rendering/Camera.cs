namespace Swarmline.Engine.Rendering;

/// <summary>A perspective camera; the presenter draws the scene from the main one.</summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera when there are several.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not between 1 and 179 degrees.</exception>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value >= 1f && value <= 179f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Field of view must be between 1 and 179 degrees.");
            }
            _fieldOfView = value;
        }
    }

    /// <summary>Nearest distance drawn, in world units along the view.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn, in world units along the view.</summary>
    public float FarClip { get; set; } = 500f;

    /// <summary>What the screen is cleared to before the scene is drawn.</summary>
    public Color Background { get; set; } = Color.FromBytes(135, 206, 250);

    /// <summary>Makes the camera one <see cref="RenderRegistry.MainCamera"/> may pick.</summary>
    protected override void OnEnable() => Engine.Rendering.Add(this);

    /// <summary>Takes the camera out of the ones <see cref="RenderRegistry.MainCamera"/> may pick.</summary>
    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
