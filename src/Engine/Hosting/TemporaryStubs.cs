// Placeholder until the tween library lands.
namespace Engine.Tweening
{
    public static class Tweens
    {
        public static void Update(float deltaTime, float unscaledDeltaTime) { }
        public static int KillAll(bool complete = false) => 0;
    }
}
