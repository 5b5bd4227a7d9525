namespace Skyline.Engine;

/// <summary>The engine's parts that register asset loaders and frame systems at boot.</summary>
internal static class EngineModules
{
    private static bool s_loadersRegistered;

    public static void Install()
    {
        if (!s_loadersRegistered)
        {
            s_loadersRegistered = true;
            // raylib's chatter (every picture decoded) would drown the game's own log
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Texture2D.RegisterLoader();
            Sprite.RegisterLoader();
        }
        EngineLoop.AddSystem(new TweenSystem());
        EngineLoop.AddSystem(new AnimationSystem());
        EngineLoop.AddSystem(new PhysicsWorld());
        EngineLoop.AddSystem(new RenderSystem());
        EngineLoop.AddSystem(new UISystem());
        EngineLoop.AddSystem(new CaptureSystem());
    }
}
