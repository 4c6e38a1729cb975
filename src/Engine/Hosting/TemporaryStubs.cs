// Placeholders until the tween library and preference store land.
namespace Engine.Tweening
{
    public static class Tweens
    {
        public static void Update(float deltaTime, float unscaledDeltaTime) { }
        public static int KillAll(bool complete = false) => 0;
    }
}

namespace Engine
{
    public interface IPreferenceStore { }
    public sealed class MemoryPreferenceStore : IPreferenceStore { }
    public sealed class SqlitePreferenceStore(string path) : IPreferenceStore, IDisposable
    {
        public string Path { get; } = path;
        public void Dispose() { }
    }
    public static class PlayerPrefs { public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore(); }
}
