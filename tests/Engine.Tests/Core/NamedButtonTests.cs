/*
 * Drives scripted keys and the pointer through the test host and checks what Input's named buttons
 * report frame by frame. A ButtonWatcher adds one entry per Update, so each Host.Step adds one
 * entry and the whole history can be compared at once.
 */
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>Notes what a named button read in each Update, as game code would see it.</summary>
public sealed class ButtonWatcher : MonoBehaviour
{
    public string button = "Jump";
    public readonly List<string> seen = new();
    protected override void Update()
    {
        // D, H and U stand for down, held and up. The frame of a press reads "DH", and the frame
        // of a release reads "U" without H.
        var s = (Input.GetButtonDown(button) ? "D" : "") + (Input.GetButton(button) ? "H" : "") + (Input.GetButtonUp(button) ? "U" : "");
        seen.Add(s.Length == 0 ? "-" : s);
    }
}

public sealed class NamedButtonTests : EngineTest
{
    [Theory]
    [InlineData("Jump", KeyCode.Space)]
    [InlineData("Submit", KeyCode.Return)]
    [InlineData("Cancel", KeyCode.Escape)]
    [InlineData("Fire1", KeyCode.LeftControl)]
    public void A_scripted_key_presses_holds_and_releases_its_button(string button, KeyCode key)
    {
        var w = new GameObject("w").AddComponent<ButtonWatcher>();
        w.button = button;
        Host.Step();
        Host.Key(key, true);
        Host.Step(3);
        Host.Key(key, false);
        Host.Step(2);
        // One idle step, three with the key down and two after its release give the six entries.
        Assert.Equal(new[] { "-", "DH", "H", "H", "U", "-" }, w.seen);
    }

    [Fact]
    public void The_left_mouse_button_fires_too_and_a_second_key_on_a_held_button_is_no_new_press()
    {
        var w = new GameObject("w").AddComponent<ButtonWatcher>();
        w.button = "Fire1";
        Host.Pointer(new Vector2(10, 10), true);
        Host.Step();
        Host.Key(KeyCode.LeftControl, true);
        Host.Step();
        // The key still holds the button when the mouse lets go, so this frame reads "H". "U"
        // comes only when the last of the two is released.
        Host.Pointer(new Vector2(10, 10), false);
        Host.Step();
        Host.Key(KeyCode.LeftControl, false);
        Host.Step();
        Assert.Equal(new[] { "DH", "H", "H", "U" }, w.seen);
    }

    [Fact]
    public void Other_keys_leave_a_button_alone_and_an_unknown_name_is_logged_once()
    {
        var w = new GameObject("w").AddComponent<ButtonWatcher>();
        Host.Key(KeyCode.Return, true);
        Host.Step();
        Assert.Equal("-", w.seen[^1]);

        w.button = "Jmup";
        Host.Step(3);
        Assert.All(w.seen, s => Assert.Equal("-", s));
        // Each of the three frames asks for the name three times, so nine queries must leave one
        // error line.
        Assert.Single(LogLines(LogType.Error), l => l.Contains("Jmup"));
    }
}
