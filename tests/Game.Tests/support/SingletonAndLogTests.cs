/*
 * Checks the library's singleton bases and its levelled log. The probe classes count their Init
 * runs in static fields, which lets the tests tell an instance made by Instance from one placed in
 * a scene, and a first start from a replacement. The counts outlive a test, so the constructor of
 * SingletonTests sets them back to zero. The log tests set a level, write one message of each kind
 * and compare what reached the engine's log.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace VexaGameLibs.Probes
{
    public sealed class Tracker : MonoSingleton<Tracker>
    {
        /// <summary>
        /// Counts Init runs over all instances, since the tests ask how often a type was
        /// initialised and not one object.
        /// </summary>
        public static int InitCount;
        protected override void Init() { base.Init(); InitCount++; }
    }

    public sealed class Faulty : MonoSingleton<Faulty>
    {
        public static int InitCount;
        protected override void Init()
        {
            base.Init();
            // Raised before the throw, so a failed Init is counted too and a second attempt would
            // show as 2.
            InitCount++;
            throw new InvalidOperationException("init failed");
        }
    }

    public sealed class Counter : Singleton<Counter>
    {
        public int Value;
    }
}

namespace Game.Tests.Support
{
    using VexaGameLibs;
    using VexaGameLibs.Probes;

    public sealed class SingletonTests : EngineTest
    {
        public SingletonTests() { Tracker.InitCount = 0; Faulty.InitCount = 0; }

        [Fact]
        public async Task A_failing_Init_reaches_the_caller_of_Instance_and_leaves_the_lock_free()
        {
            // Init runs inside the access to Instance, so the exception goes to the caller and is
            // not also written to the error log, as the next assertion checks.
            var e = Assert.Throws<InvalidOperationException>(() => Faulty.Instance);
            Assert.Equal("init failed", e.Message);
            Assert.DoesNotContain(LogLines(LogType.Error), l => l.Contains("init failed", StringComparison.Ordinal));
            Assert.Equal(1, Faulty.InitCount);

            // another thread gets in, so the lock went with the exception; Init does not run twice
            var other = await Task.Run(() => Faulty.Instance).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(other != null);
            Assert.Same(other, Faulty.Instance);
            Assert.Equal(1, Faulty.InitCount);
        }

        [Fact]
        public void A_failing_Init_of_a_placed_component_stays_in_the_engine_log()
        {
            // not made by Instance: the engine's guard reports it as any failing Awake
            var placed = new GameObject("placed").AddComponent<Faulty>();
            Assert.Contains(LogLines(LogType.Error), l => l.Contains("init failed", StringComparison.Ordinal));
            // The failure does not disqualify the component: it is still taken as the instance and
            // Init is not tried again.
            Assert.Same(placed, Faulty.Instance);
            Assert.Equal(1, Faulty.InitCount);
        }

        [Fact]
        public void After_the_instance_is_destroyed_the_next_access_makes_another_without_Init_and_a_new_boot_inits_again()
        {
            var first = Tracker.Instance;
            Object.DestroyImmediate(first.gameObject);
            // A replacement made within the same boot is a new object but skips Init, so the count
            // stays at 1. Code that relies on Init must not expect it to run again after a
            // destroy.
            var second = Tracker.Instance;
            Assert.True(second != null);
            Assert.NotSame(first, second);
            Assert.Equal("VexaGameLibs.Probes.Tracker(Singleton) ", second.gameObject.name);
            Assert.Equal(1, Tracker.InitCount);

            // A restarted engine counts as a new boot: the old instance is forgotten and Init runs
            // once more, bringing the count to 2.
            using var next = Restart();
            var third = Tracker.Instance;
            Assert.NotSame(second, third);
            Assert.Equal(2, Tracker.InitCount);
        }

        [Fact]
        public void First_access_makes_a_surviving_object_named_after_the_type_and_initialises_once()
        {
            var t = Tracker.Instance;
            Assert.Same(t, Tracker.Instance);
            // The trailing space is part of the object's name, which also explains the two spaces
            // in the log line below.
            Assert.Equal("VexaGameLibs.Probes.Tracker(Singleton) ", t.gameObject.name);
            Assert.Equal(1, Tracker.InitCount);
            Assert.Equal("DontDestroyOnLoad", t.gameObject.scene!.name);
            var line = Assert.Single(LogLines(), l => l.StartsWith("[Singleton] An instance of ", StringComparison.Ordinal));
            Assert.Equal("[Singleton] An instance of VexaGameLibs.Probes.Tracker is needed in the scene, so 'VexaGameLibs.Probes.Tracker(Singleton)  (Skyline.Engine.GameObject)'was created with DontDestroyOnLoad.", line);

            // Loading another scene would remove ordinary objects; the same instance with an
            // unchanged count shows that this one was kept.
            SceneManager.Register("Next", () => { });
            SceneManager.LoadScene("Next");
            Host.Step();
            Assert.Same(t, Tracker.Instance);
            Assert.Equal(1, Tracker.InitCount);
        }

        [Fact]
        public void A_component_already_in_the_scene_is_the_instance_and_is_not_initialised_again()
        {
            var placed = new GameObject("analytics").AddComponent<Tracker>();
            // Init has already run when the component was added, before anyone asked for Instance;
            // the access below only finds it and moves it to the surviving scene.
            Assert.Equal(1, Tracker.InitCount);
            Assert.Same(placed, Tracker.Instance);
            Assert.Equal(1, Tracker.InitCount);
            Assert.Equal("DontDestroyOnLoad", placed.gameObject.scene!.name);
        }

        [Fact]
        public void A_second_component_removes_itself_and_the_next_access_finds_the_survivor()
        {
            var first = new GameObject("first").AddComponent<Tracker>();
            var secondObject = new GameObject("second");
            var second = secondObject.AddComponent<Tracker>();

            // Engine equality reports a destroyed object as null although the variable still holds
            // a reference. The duplicate is gone as soon as it has been added.
            Assert.True(second == null);
            Assert.True(secondObject != null); // only the component goes
            Assert.Contains(LogLines(LogType.Error), l => l.StartsWith("Another instance of VexaGameLibs.Probes.Tracker", StringComparison.Ordinal)
                                                          && l.EndsWith(" is already exist! Destroying self...", StringComparison.Ordinal));
            Assert.Same(first, Tracker.Instance);
            Assert.Contains("[Singleton] Using instance already created: first", LogLines());
            Assert.Equal(1, Tracker.InitCount);
        }

        [Fact]
        public void A_plain_singleton_is_made_once()
        {
            Counter.Instance.Value = 5;
            Assert.Equal(5, Counter.Instance.Value);
        }
    }

    public sealed class GameLogTests : EngineTest
    {
        /// <summary>
        /// A message passes if its severity is at or above the level: 3 keeps warnings and errors,
        /// 4 errors alone, and 5 nothing.
        /// </summary>
        [Theory]
        [InlineData(0, "[DEBUG]--d [INFO]--i [WARN]--w [ERROR]--e")]
        [InlineData(3, "[WARN]--w [ERROR]--e")]
        [InlineData(4, "[ERROR]--e")]
        [InlineData(5, "")]
        public void Messages_below_the_level_are_dropped(int level, string expected)
        {
            GameLog.DebugLevel = (EDebugLevel)level;
            GameLog.Debug("d"); GameLog.Info("i"); GameLog.Warn("w"); GameLog.Error("e");
            // Logged at each of the levels tried, yet absent from the expected text even at 0, so
            // this call adds no line of its own.
            GameLog.Exception(new InvalidOperationException("ignored"));
            Assert.Equal(expected, string.Join(" ", LogLines()));
        }

        [Fact]
        public void Levels_reach_the_engine_log_with_their_severity_and_formats_are_filled()
        {
            GameLog.Info("a{0}", 5);
            GameLog.Warn("{0}-{1}", "x", 2.5);
            GameLog.Error("bad {0}", "ad");
            // Compares the whole log in order, so an extra message or a wrong severity fails as
            // well as wrong text.
            Assert.Equal(new[] { (LogType.Log, "[INFO]--a5"), (LogType.Warning, "[WARN]--x-2.5"), (LogType.Error, "[ERROR]--bad ad") }, Logs);
        }
    }
}
