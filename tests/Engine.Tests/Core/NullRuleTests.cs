/*
 * Checks that OrNull turns a destroyed component into a true null reference, which the ?. operator
 * and "is null" can see.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class NullRuleTests : EngineTest
{
    [Theory]
    [InlineData("alive", true)]
    [InlineData("destroyed now", false)]
    [InlineData("destroyed at frame end", false)]
    [InlineData("object destroyed", false)]
    public void OrNull_gives_a_real_null_for_a_destroyed_object(string state, bool alive)
    {
        var go = new GameObject("x");
        var c = go.AddComponent<Probe>();
        switch (state)
        {
            case "destroyed now": Object.DestroyImmediate(c); break;
            // Destroy waits for the end of the frame, so a step has to pass before the component
            // is dead.
            case "destroyed at frame end": Object.Destroy(c); Host.Step(); break;
            case "object destroyed": Object.DestroyImmediate(go); break;
        }
        // "is not null" tests the reference itself and ignores any overloaded equality.
        Assert.Equal(alive, c.OrNull() is not null);
        Assert.Equal(alive ? "x" : null, c.OrNull()?.name);
        Assert.Null(((Probe?)null).OrNull());
    }
}
