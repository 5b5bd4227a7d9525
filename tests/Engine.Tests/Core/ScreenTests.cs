/*
 * Checks that without a window the full-screen flag is remembered while width and height stay put,
 * and that Restart brings the flag back to false.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class ScreenTests : EngineTest
{
    [Fact]
    public void The_headless_host_keeps_a_full_screen_wish_without_changing_size_and_a_new_engine_starts_windowed()
    {
        var (w, h) = (Screen.width, Screen.height);
        Screen.fullScreen = true;
        Host.Step(2);
        Assert.True(Screen.fullScreen);
        Assert.Equal((w, h), (Screen.width, Screen.height));

        using var next = Restart();
        Assert.False(Screen.fullScreen);
    }
}
