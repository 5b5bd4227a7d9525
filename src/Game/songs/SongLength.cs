using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// How long a song's clip must at least be. A level's gems, gates and timeline are laid on the
/// beats of the song's beat file, so a clip that ends before the last beat would end the run
/// partway through its level: that clip is a fragment of the song, whatever its file claims.
/// The beat file is the one length every song has, built in or downloaded; the size table only
/// knows bytes, which say nothing of what decodes.
/// </summary>
public static class SongLength
{
    /// <summary>Room for rounding in the beat file's milliseconds and the decoder's last frame.</summary>
    public const float Slack = 0.05f;

    /// <summary>The last beat in seconds, or 0 when the song has no readable beat file (nothing to hold the clip to).</summary>
    public static float LastBeatSeconds(string key)
    {
        var asset = Resources.Exists("data/" + key, typeof(TextAsset)) ? Resources.Load<TextAsset>("data/" + key) : null;
        if (asset == null) return 0f;
        int last = 0;
        foreach (var cells in TextTable.DataLines(TextTable.Grid(asset.text, TextTable.CR), 2))
            if (cells.Length > 2 && TextTable.TryParseInt(cells[2], out var ms) && ms > last) last = ms;
        return last / 1000f;
    }

    /// <summary>Whether the clip reaches the song's last beat; otherwise the reason, for the log.</summary>
    public static bool IsWhole(string key, AudioClip clip, out string problem)
    {
        float need = LastBeatSeconds(key);
        if (clip.length + Slack >= need) { problem = ""; return true; }
        problem = string.Format(CultureInfo.InvariantCulture,
            "'{0}' decodes to {1:0.000} s, but its beats run to {2:0.000} s", LogText.Safe(key), clip.length, need);
        return false;
    }
}
