using System.Collections;
using Engine;

namespace Brenlow.ATT;

/// <summary>
/// Tracking consent, started first by the start-up sequence. A desktop has no consent prompt: the
/// routine waits one frame and ends, no dialog is shown and nothing is asked.
/// </summary>
public sealed class AppTrackingTransparency : Singleton<AppTrackingTransparency>, IService
{
    public void Initialize()
    {
        Log.Info("Initialize " + typeof(AppTrackingTransparency).FullName);
        // On the loop's own runner, not on this component: the service may be a bare instance with no
        // object (ApplicationStart.RegisterService).
        LoopScheduler.StartRoutine(Consent());
    }

    private static IEnumerator Consent()
    {
        yield return null;
    }
}
