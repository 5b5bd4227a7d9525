using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The settings screen's own companion: the offset calibration, which takes its place while it runs.</summary>
public sealed partial class UIManager
{
    public GameObject? UCalibrationUI;

    public bool IsSettingOpen => IsOpen(USettingUI);
    public bool IsCalibrationOpen => IsOpen(UCalibrationUI);

    public void OpenCalibrationUI() => Show(UCalibrationUI, true);
    public void CloseCalibrationUI() => Show(UCalibrationUI, false);
}
