using Engine;
using Engine.UI;

/// <summary>
/// The pause popup. Its choices are raised as static events that the song controller subscribes
/// to: <see cref="ResumeRequested"/> (the popup then hides itself) and <see cref="HomeRequested"/>.
/// </summary>
public sealed class PausePopup : UIPopup
{
    public Button? resumeButton;
    public Button? homeButton;

    public static event Action? ResumeRequested;
    public static event Action? HomeRequested;

    static PausePopup() => RunReset.Register(static () =>
    {
        ResumeRequested = null;
        HomeRequested = null;
    });

    protected override void Awake()
    {
        resumeButton?.OnClick.AddListener(Resume);
        homeButton?.OnClick.AddListener(Home);
    }

    public void Resume()
    {
        ResumeRequested?.Invoke();
        Hide();
    }

    public void Home() => HomeRequested?.Invoke();
}
