using Brenlow;

namespace Game.Startup;

/// <summary>
/// Starts the outside services until the start-up scene does it in order: for now the app calls
/// <see cref="Run"/> once, before its first scene.
/// </summary>
public static class InterimServiceStart
{
    public static void Run() => FirebaseManager.Instance?.Initialize();
}
