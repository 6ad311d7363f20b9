using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Tests.Core;

/// <summary>A one-scene headless game whose scene is built by the test.</summary>
public static class TestWorld
{
    public static HeadlessGame Create(Action<World>? assemble = null, int seed = 1, float frameTime = 1f / 60f)
    {
        var game = new HeadlessGame([new SceneDefinition("Test", assemble ?? (_ => { })), new SceneDefinition("Other", _ => { })], seed, frameTime: frameTime);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        return game;
    }
}
