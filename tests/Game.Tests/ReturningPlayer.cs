using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests;

/// <summary>
/// A fresh data folder is a first start, which opens the tutorial over the home screen. Tests of
/// anything else play a player who has been through it: the stage is switched off as the run's
/// start would, and the record says the tutorial was shown.
/// </summary>
public static class ReturningPlayer
{
    /// <remarks>No frame passes here: the callers' own steps follow, as they did before the tutorial came.</remarks>
    public static void SkipTutorial() => SoakPilot.SkipTutorial();
}
