/*
 * Keeps a list of panels of which at most one index is shown, and plays a click on request. The
 * public window change records the old and new index, then hands over to the private overload,
 * which sets every panel's active state afresh.
 */
using Swarmline.Engine;
using Swarmline.Engine.Audio;

/// <summary>A general panel switcher with a click sound and a quit action.</summary>
public sealed class UIPanelsController : Component
{
    public string PauseMenuKey = "Escape";
    public List<Panel> _panels = new();
    public AudioSource? _audioSource;
    public AudioClip? _click;
    public int currentWindow;
    public int lastWindow;
    public bool isMenuActive = true;

    public void ChangeWindow(int id)
    {
        // Must come before the next assignment, which overwrites the old index. Choosing the
        // current window again makes both fields equal.
        lastWindow = currentWindow;
        currentWindow = id;
        // No list index equals -1, so the second slot shows nothing.
        ChangeWindow(id, -1);
    }

    public void ClickSound()
    {
        if (_click is not null)
        {
            PlayAudioClip(_click, 1f);
        }
    }

    public void QuitApp() => Engine.Application.RequestQuit();

    private void ChangeWindow(int id, int id2)
    {
        for (int i = 0; i < _panels.Count; i++)
        {
            _panels[i].panel?.SetActive(i == id || i == id2);
        }
    }

    private void PlayAudioClip(AudioClip clip, float volume)
    {
        if (_audioSource is null)
        {
            Engine.Log.Error("No AudioSource!");
            return;
        }
        _audioSource.Clip = clip;
        _audioSource.Volume = volume;
        _audioSource.Play();
    }

    /// <summary>A named panel of the switcher.</summary>
    public sealed class Panel
    {
        public string panelName = "";
        public GameObject? panel;
    }
}
