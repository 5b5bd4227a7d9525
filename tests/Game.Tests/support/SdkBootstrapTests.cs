/*
 * Checks how the first access to VexaSdkController.Instance builds the manager object, its
 * app-open child and the run-time settings record. Each test first registers which class plays the
 * app-open manager, or none, because the build happens on that first access and looks the class up
 * then. AppOpenProbe takes that role and keeps what it saw in a static field for the test to
 * compare. The last tests cover the copying of settings into the record and the lookup of classes
 * by name.
 */
using Skyline.Engine;
using Skyline.Testing;
using VexaGameLibs;

namespace Game.Tests.Support
{
    /// <summary>Stands in for the app-open advert manager: records what the controller had ready when it was made.</summary>
    public sealed class AppOpenProbe : MonoBehaviour
    {
        /// <summary>
        /// Static because the library makes the probe itself and the test holds no reference to it.
        /// It outlives a test, so the test class constructor clears it.
        /// </summary>
        public static VexaSdkData? SeenData;
        /// <summary>
        /// Asks for the controller while the probe is being made, so the value recorded shows
        /// whether the record was filled before the child was added.
        /// </summary>
        protected override void Awake() { SeenData = VexaSdkController.Instance.VexaSdkData; }
    }

    public sealed class SdkBootstrapTests : EngineTest
    {
        public SdkBootstrapTests() { AppOpenProbe.SeenData = null; }

        private static GameObject[] Named(string name) =>
            Object.FindObjectsOfType<Transform>().Select(t => t.gameObject).Where(g => g.name == name).ToArray();

        [Fact]
        public void The_first_use_makes_one_manager_object_with_the_app_open_manager_under_it_and_wakes_the_hub()
        {
            GameTypes.Register(GameTypes.OpenAdManager, typeof(AppOpenProbe));
            var data = VexaSdkController.Instance.VexaSdkData;
            // A repeated access must not build a second object; the single matches below would
            // fail if it did.
            _ = VexaSdkController.Instance;
            Host.Step(2);

            var manager = Assert.Single(Named("VexaSdkManger"));
            Assert.True(manager.GetComponent<VexaSdkManager>() != null);
            var child = Assert.Single(manager.transform.Cast<Transform>());
            Assert.Equal("OpenAdManager", child.gameObject.name);
            Assert.True(child.GetComponent<AppOpenProbe>() != null);
            Assert.Single(Object.FindObjectsOfType<AppOpenProbe>());
            // the run-time record was in place when the app-open manager was made
            Assert.Same(data, AppOpenProbe.SeenData);
            Assert.Equal("placeholder-app-open-unit-1", data!.openAdId1);
            Assert.True(AnalyticHelper.HasInstance);
            Assert.Single(LogLines(), l => l == "ServerScriptTest TestMethod");
        }

        [Fact]
        public void Without_an_app_open_manager_class_the_manager_object_stands_alone()
        {
            GameTypes.Register(GameTypes.OpenAdManager, null);
            _ = VexaSdkController.Instance;
            var manager = Assert.Single(Named("VexaSdkManger"));
            // With no class registered, the child object is left out entirely and is not made as
            // an empty holder.
            Assert.Empty(manager.transform.Cast<Transform>());
            Assert.Empty(Named("OpenAdManager"));
            // The country line is logged with error severity in normal running, so it is let
            // through; any other error fails the test.
            Assert.DoesNotContain(LogLines(LogType.Error), l => !l.StartsWith("country code:", StringComparison.Ordinal));
        }

        [Fact]
        public void The_manager_object_survives_a_scene_change()
        {
            GameTypes.Register(GameTypes.OpenAdManager, typeof(AppOpenProbe));
            _ = VexaSdkController.Instance;
            SceneManager.Register("Empty", () => { });
            SceneManager.LoadScene("Empty");
            // The steps give the scene change time to happen. Manager and child must each still be
            // there once, neither lost nor built again.
            Host.Step(3);
            var manager = Assert.Single(Named("VexaSdkManger"));
            Assert.Single(manager.transform.Cast<Transform>());
        }

        [Fact]
        public void Settings_placed_with_the_controller_are_used_and_the_asset_is_not_read()
        {
            var placed = new VexaSDKSettings { appKey = "placed-key", useOpenAd = false, interAdId_2 = "placed-inter-2", interAdTimeInterval = 7f };
            var go = new GameObject("VexaSdkController");
            // The object is switched off first so that adding the component does not wake it
            // before its settings are assigned; switching it on then starts it with them in place.
            go.SetActive(false);
            go.AddComponent<VexaSdkController>().m_vexaSDkSettings = placed;
            go.SetActive(true);

            var data = VexaSdkController.Instance.VexaSdkData!;
            Assert.Equal(("placed-key", false, "placed-inter-2", 7f), (data.appKey, data.useOpenAd, data.interAdId_2, data.interAdTimeInterval));
            // Shows that the placed settings were enough: the shared asset was not loaded even as
            // a fallback.
            Assert.False(VexaSDKSettings.Loaded);
            Assert.Single(Named("VexaSdkManger"));
        }

        [Fact]
        public void The_run_time_record_copies_the_fields_it_names_and_only_those()
        {
            var names = typeof(VexaSdkData).GetFields().Select(f => f.Name).Order().ToArray();
            string[] expected = ["appKey", "useAd", "rewardAdId", "interAdId", "bannerId", "interAdId_2", "taichiUrl", "useOpenAd", "useInterReward",
                "useInterAdDoubleId", "useIap", "openAdId1", "openAdId2", "openAdId3", "interRewardId", "useUmeng", "umengId", "interAdTimeInterval", "openAdTimeInterval",
                // and the analytics clients' keys and receivers, which the advert fields do not cover
                "shushuAppId", "shushuServerUrl", "shushuTimeServer", "appsFlyerDevKey", "appsFlyerServerUrl"];
            Assert.Equal(expected.Order(), names);

            var s = new VexaSDKSettings();
            foreach (var f in typeof(VexaSDKSettings).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                // Each text carries its field's name and each number its name's length, 19 for
                // interAdTimeInterval and 18 for openAdTimeInterval, so a copy from the wrong
                // field of these kinds shows up. Switches are set to true, which differs from an
                // unset field.
                if (f.FieldType == typeof(string)) f.SetValue(s, "v-" + f.Name);
                else if (f.FieldType == typeof(bool)) f.SetValue(s, true);
                else if (f.FieldType == typeof(float)) f.SetValue(s, (float)f.Name.Length);
            }
            var data = VexaSdkData.From(s);
            // Fields are matched by name, so a record field with no namesake in the settings would
            // make this line throw.
            foreach (var f in typeof(VexaSdkData).GetFields())
                Assert.Equal(typeof(VexaSDKSettings).GetField(f.Name)!.GetValue(s), f.GetValue(data));
        }

        [Fact]
        public void The_bootstrap_is_the_game_modules_own_class_found_by_its_name()
        {
            Assert.Equal(typeof(SkylineBeat.PlatformCtrl), GameTypes.Find("PlatformCtrl"));
            Assert.Null(GameTypes.Find("NoSuchClassAnywhere"));
        }
    }
}
