namespace Engine.Raylib; internal static class BackendInfo { }
