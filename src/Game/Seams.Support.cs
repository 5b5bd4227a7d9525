// The members of the support library that the analytics code reads, declared here only so this
// branch builds on its own. The lead removes this file when the support branch lands.
namespace VexaGameLibs
{
    public class VexaSdkData
    {
        // asked of the settings record by the analytics branch: ThinkingData's project key, receiver
        // and time server; AppsFlyer's key and receiver (empty: events stay in the outbox)
        public string shushuAppId = "";
        public string shushuServerUrl = "";
        public string shushuTimeServer = "";
        public string appsFlyerDevKey = "";
        public string appsFlyerServerUrl = "";
    }

    public class VexaSdkController : MonoSingleton<VexaSdkController>
    {
        public VexaSdkData VexaSdkData { get; private set; } = new();
    }
}
