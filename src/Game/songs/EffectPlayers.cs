using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The short-lived effect players, kept for reuse. Each is a copy of the effect source under the
/// same parent; when its sound has played its <see cref="DestorySelf"/> switches it off and hands
/// it back here instead of destroying it, so an effect on every beat makes no garbage. When all
/// <see cref="Capacity"/> players are busy the one that started first is cut short and reused:
/// the newest sound is the one the player is waiting to hear.
/// </summary>
public sealed class EffectPlayers
{
    public const int DefaultCapacity = 32;

    private sealed class Player
    {
        public GameObject go = null!;
        public AudioSource source = null!;
        public DestorySelf self = null!;
        public bool busy;
        public long started; // order of lending, for finding the oldest
    }

    private readonly AudioSource _template;
    private readonly List<Player> _players;
    private readonly Action<DestorySelf> _giveBack;
    private long _lent;
    private bool _saidFull;

    public EffectPlayers(AudioSource template, int capacity = DefaultCapacity)
    {
        _template = template;
        Capacity = Math.Max(1, capacity);
        _players = new List<Player>(Capacity);
        _giveBack = GiveBack;
    }

    public int Capacity { get; }
    /// <summary>The player's effects volume, which every effect plays at.</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Players made so far, busy or idle.</summary>
    public int Count => _players.Count;
    public int BusyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _players.Count; i++) if (_players[i].busy) n++;
            return n;
        }
    }

    public bool IsFor(AudioSource template) => _template == template;

    /// <summary>Plays <paramref name="clip"/> once at full <see cref="Volume"/> on a player of its own.</summary>
    public AudioSource? Play(AudioClip clip)
    {
        var p = Take(clip);
        if (p == null) return null;
        p.busy = true;
        p.started = ++_lent;
        if (!p.go.activeSelf) p.go.SetActive(true);
        var s = p.source;
        // a reused player follows the template as a fresh copy would (volume aside)
        s.enabled = _template.enabled;
        s.pitch = _template.pitch;
        s.loop = _template.loop;
        s.mute = _template.mute;
        s.clip = clip;
        s.volume = Volume;
        s.Play();
        p.self.SetTime(clip.length, _giveBack);
        return s;
    }

    /// <summary>Makes idle players now, up to <paramref name="count"/> (within the capacity), so a burst of effects mid-run copies nothing.</summary>
    public void Reserve(int count)
    {
        for (int i = _players.Count - 1; i >= 0; i--) if (_players[i].go == null) _players.RemoveAt(i);
        count = Math.Min(count, Capacity);
        while (_players.Count < count)
        {
            var p = Make();
            if (p == null) return;
            p.go.SetActive(false);
        }
    }

    /// <summary>Destroys every player (the template changed, or the owner goes away).</summary>
    public void Dispose()
    {
        for (int i = 0; i < _players.Count; i++) Object.Destroy(_players[i].go);
        _players.Clear();
    }

    private Player? Take(AudioClip clip)
    {
        Player? oldest = null;
        for (int i = _players.Count - 1; i >= 0; i--)
        {
            var p = _players[i];
            if (p.go == null) { _players.RemoveAt(i); continue; } // destroyed from outside
            if (!p.busy) return p;
            if (oldest == null || p.started < oldest.started) oldest = p;
        }
        if (_players.Count < Capacity) return Make();
        if (!_saidFull)
        {
            _saidFull = true;
            Debug.LogWarning($"Sound effects: all {Capacity} effect players are busy; the oldest is cut short for '{clip.name}' (said once)");
        }
        return oldest;
    }

    private Player? Make()
    {
        var go = Object.Instantiate(_template.gameObject, _template.transform.parent);
        var source = go.GetComponent<AudioSource>();
        if (source == null) { Object.Destroy(go); return null; }
        var p = new Player { go = go, source = source, self = go.AddComponent<DestorySelf>() };
        _players.Add(p);
        return p;
    }

    private void GiveBack(DestorySelf self)
    {
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (!ReferenceEquals(p.self, self)) continue;
            p.busy = false;
            p.source.Stop();
            p.go.SetActive(false);
            return;
        }
        Object.Destroy(self.gameObject); // not one of ours any more: removed for good
    }
}
