/*
 * Checks loading clips in the background: the request finishes, and its callback runs, while the
 * host steps a frame on the main thread. The tests start a load, step until the request is done,
 * and then look at the clip, the error and the number of callbacks. Failures, waiting from a
 * coroutine and an engine reset during a load are covered as well.
 */
using Skyline.Engine;

namespace Engine.Tests.Audio;

[Collection("engine")]
public class AudioLoaderTests
{
    /// <summary>
    /// The test puts the file's path in place of {0}, so one file is loaded as a bare path and
    /// under two URL prefixes.
    /// </summary>
    public static TheoryData<string> UrlForms() => new() { "{0}", "file://{0}", "jar:file://{0}" };

    [Theory, MemberData(nameof(UrlForms))]
    public void A_cached_song_loads_in_a_later_frame_on_the_main_thread(string form)
    {
        var dir = AudioTestKit.TempDir();
        using var host = AudioTestKit.Host(dir);
        // The space in the name checks that paths are taken literally, without URL escaping.
        var path = Path.Combine(dir, "my song.mp3");
        File.Copy(AudioTestKit.Fixture("tone3s.mp3"), path);
        int main = Environment.CurrentManagedThreadId, calls = 0, calledOnThread = -1, calledInFrame = -1;
        AudioClip? got = null;
        // Noted before the request, so the callback can be shown to come in a strictly later
        // frame.
        int askedInFrame = Time.frameCount;
        var req = AudioLoader.LoadAsync(string.Format(form, path), (clip, error) =>
        {
            calls++; got = clip; calledOnThread = Environment.CurrentManagedThreadId; calledInFrame = Time.frameCount;
            Assert.Null(error);
        });
        Thread.Sleep(300); // the worker is long done; still nothing until a frame runs
        Assert.False(req.isDone);
        Assert.True(req.keepWaiting);
        Assert.True(host.StepUntilReal(() => req.isDone));
        Assert.Equal(1, calls);
        Assert.Equal(main, calledOnThread);
        Assert.True(calledInFrame > askedInFrame);
        Assert.Same(req.clip, got);
        Assert.Null(req.error);
        Assert.InRange(got!.length, 3.02f, 3.1f);
        // More frames must not deliver the finished load a second time.
        host.Step(5);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The flag says whether the error must contain "404": true for a file that is absent, false
    /// for one that exists but holds no sound.
    /// </summary>
    public static TheoryData<string, bool> Failures() => new()
    {
        { "missing.mp3", true },
        { "jar:file://{dir}/missing.mp3", true },
        { "{dir}/empty.mp3", false },   // what an empty download leaves behind
        { "{dir}/garbage.mp3", false },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failures_end_with_an_error_text_and_never_throw(string url, bool notFound)
    {
        var dir = AudioTestKit.TempDir();
        using var host = AudioTestKit.Host(dir);
        File.WriteAllBytes(Path.Combine(dir, "empty.mp3"), Array.Empty<byte>());
        File.WriteAllText(Path.Combine(dir, "garbage.mp3"), string.Concat(Enumerable.Repeat("garbage ", 500)));
        // The order matters: {dir} is filled in first, and a name that still has no slash, such as
        // "missing.mp3", is then placed in the temporary folder.
        url = url.Replace("{dir}", dir);
        if (!url.Contains('/')) url = Path.Combine(dir, url);
        string? err = null;
        int calls = 0;
        var req = AudioLoader.LoadAsync(url, (clip, error) => { calls++; err = error; Assert.Null(clip); });
        Assert.True(host.StepUntilReal(() => req.isDone));
        Assert.Equal(1, calls);
        Assert.Null(req.clip);
        Assert.False(string.IsNullOrEmpty(err));
        // Checked in both directions, so a damaged file reported as missing fails just as a
        // missing one without the code does.
        Assert.Equal(notFound, err!.Contains("404"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_load()
    {
        var dir = AudioTestKit.TempDir();
        using var host = AudioTestKit.Host(dir);
        var path = Path.Combine(dir, "a.ogg");
        File.Copy(AudioTestKit.Fixture("tone3s.ogg"), path);
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Load("jar:file://" + path));
        // Clip is set after the yield, so it turning non-null shows that the routine was resumed
        // by the finished load.
        Assert.True(host.StepUntilReal(() => waiter.Clip != null));
        Assert.Equal("a", waiter.Clip!.name);
    }

    [Fact]
    public void A_load_asked_before_the_engine_was_reset_is_never_delivered()
    {
        var dir = AudioTestKit.TempDir();
        var path = Path.Combine(dir, "a.ogg");
        File.Copy(AudioTestKit.Fixture("tone3s.ogg"), path);
        int calls = 0;
        // The using covers this one statement, so the host is disposed while the load may still be
        // running. The pause after it gives the worker time to finish, leaving a result that the
        // next host could wrongly deliver.
        using (AudioTestKit.Host(dir)) AudioLoader.LoadAsync(path, (_, _) => calls++);
        Thread.Sleep(300);
        using var host = AudioTestKit.Host(dir);
        host.Step(10);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Yields the request itself, which holds the routine until loading ends. It passes no
    /// callback, so the clip is taken from the request.
    /// </summary>
    private sealed class Waiter : MonoBehaviour
    {
        public AudioClip? Clip;
        public System.Collections.IEnumerator Load(string url)
        {
            var req = AudioLoader.LoadAsync(url);
            yield return req;
            Clip = req.clip;
        }
    }
}
