using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The player character on the level's path. Nothing moves it but the song clock: the runner
/// root (this object's parent) is at song time × speed along z, this object carries the
/// steering offset (x) and the height over the roofs (y), and the model hanging below it takes
/// the action the timeline window covering the song time asks for.
/// </summary>
public sealed partial class PlayerController : MonoBehaviour
{
    public static PlayerController? Instance => Published<PlayerController>.Instance;

    public const string LeftHandPath = AvatarManager.LeftHandPath;

    /// <summary>An obstacle asks for a leap: set on touching a leap obstacle, cleared on leaving it behind.</summary>
    public bool NeedObsJump;

    public Rigidbody? PlayerRigid;
    /// <summary>The model's animator: the worn avatar's, handed over whenever the avatar changes.</summary>
    public Animator? PlayerAnim;
    /// <summary>The level's speed in units per second of song.</summary>
    public float playerSpeed = 15f;
    /// <summary>The level's path, in world space.</summary>
    [NonSerialized] public VertexPath? levelPath;
    public List<CC_PlayerState> playerStateList = new();
    /// <summary>The sampled path still ahead of the character; rebuilt by every start.</summary>
    [NonSerialized] public PathSamples tempPathPointList = new(new List<Vector3>());
    public CC_PlayerStateEnum curPlayerState = CC_PlayerStateEnum.None;
    public Vector3 swingPoint;
    /// <summary>The rope of a swing, from its anchor to the left hand.</summary>
    public LineRenderer? PlayerLineRenderer;
    public GameObject? HandObject;
    /// <summary>The sideways step of the last steering move; the model leans its facing toward it.</summary>
    public float targetX;
    public float lastPlayerY;
    /// <summary>Song time when running last started.</summary>
    public float lastTime;
    public bool isDead;
    public bool isPlayCrossDoorAnima;
    /// <summary>Forward offset of the model, the capsule and the run camera.</summary>
    public float OffsetZ;
    public Camera? mainCamera;
    public Camera? showCamera;
    public Camera? winCamera;
    public ParticleSystem? JumpParticle;
    public CapsuleCollider? PlayerCollider;

    /// <summary>The song has ended while running. Until the finale takes over, the game returns to the start.</summary>
    public event Action? SongEnded;

    [NonSerialized] private Action<GameObject>? _onAvatarChanged;
    [NonSerialized] private AvatarManager? _avatars;

    /// <summary>Where the run camera hangs below the runner root.</summary>
    public Vector3 CameraLocalPosition => new(0f, 5.7f, OffsetZ - 10.05f);
    /// <summary>Where the model hangs below the player object.</summary>
    public Vector3 ModelLocalPosition => new(0f, 0.5f, OffsetZ);

    protected override void Awake()
    {
        Published<PlayerController>.Publish(this);
        Application.targetFrameRate = 60;
        DisableCamera(showCamera);
        DisableCamera(winCamera);
        if (PlayerCollider != null)
        {
            var c = PlayerCollider.center;
            PlayerCollider.center = new Vector3(c.x, c.y, OffsetZ);
        }
        _onAvatarChanged = TakeModel;
        PrepareInvoke(nameof(PlayCrossDoorAnimaOver)); // called after every gate, first mid-run
        InitSteering();
        InitItems();
    }

    /// <summary>Steering's part of creation: the autopilot found, the saved sensitivity read.</summary>
    partial void InitSteering();
    /// <summary>The level label made and shown.</summary>
    partial void InitItems();
    /// <summary>The test mode's autopilot switched with the developer flag.</summary>
    partial void FollowTestMode();
    partial void StartSteering();
    partial void StartItems();
    /// <summary>The run's counters and the label back to level 0.</summary>
    partial void ResetItems();

    protected override void Start()
    {
        // the avatar may have been dressed before this woke; later changes come through the event
        _avatars = AvatarManager.Instance;
        if (_avatars == null) return;
        _avatars.AvatarChanged += _onAvatarChanged;
        if (_avatars.curAvatar != null) TakeModel(_avatars.curAvatar);
    }

    protected override void OnDestroy()
    {
        if (_avatars != null && _onAvatarChanged is not null) _avatars.AvatarChanged -= _onAvatarChanged;
    }

    /// <summary>
    /// Hands the animator over to a newly worn model: the new figure takes the action in force
    /// at once, with the parameters and facing of the old one.
    /// </summary>
    public void TakeModel(GameObject model)
    {
        var anim = model.GetComponent<Animator>();
        if (anim == null) { Debug.LogError($"Avatar '{model.name}' has no animator; the player keeps '{(PlayerAnim != null ? PlayerAnim.name : "none")}'"); return; }
        var facing = PlayerAnim != null ? PlayerAnim.transform.localRotation : Quaternion.identity;
        PlayerAnim = anim;
        HandObject = null;
        anim.transform.localRotation = facing;
        SetParameters(anim, curPlayerState);
        if (curPlayerState is CC_PlayerStateEnum.ObsJump or CC_PlayerStateEnum.ObsUp) Restart("On Air/Jump");
        else if (curPlayerState == CC_PlayerStateEnum.ObsSlip) Restart("Move");
    }

    // --- per frame --------------------------------------------------------------------------------

    protected override void Update()
    {
        StepPulses(Time.deltaTime);
        FollowTestMode();
        if (isDead) return;
        // pickups and bars are checked every frame, also before a run starts
        CheckItem();
        var game = GameManager.Instance;
        if (game == null || !game.IsGameStart) return;
        var audio = AudioManager.Instance;
        if (audio == null) return;
        var root = transform.parent;
        float songTime = audio.GetCurrBGMTime();

        if (transform.position.z != 0f && songTime == 0f)
        {
            Debug.Log("GameOver");
            game.IsGameStart = false;
            curPlayerState = CC_PlayerStateEnum.Ending;
            SongEnded?.Invoke();
            return;
        }

        float z = GetCurZ();
        float h = GetCurPosWithZ(z).y;
        var model = PlayerAnim != null ? PlayerAnim.transform : null;
        float dt = Time.deltaTime;
        if (model != null && curPlayerState is CC_PlayerStateEnum.Run or CC_PlayerStateEnum.Jump or CC_PlayerStateEnum.ObsJump)
        {
            var p = model.position;
            TurnModel(model, new Vector3(p.x + 8f * targetX, p.y, p.z + 1.5f), dt);
        }
        if (curPlayerState == CC_PlayerStateEnum.Swing)
        {
            if (model != null)
            {
                var p = model.position;
                TurnModel(model, new Vector3(0f, p.y, p.z + 3f), dt);
            }
            AvatarManager.Instance.OrNull()?.ChangeEffectEnabled(false);
        }
        else
        {
            DisableCamera(showCamera);
            if (mainCamera != null) mainCamera.enabled = true;
            AvatarManager.Instance.OrNull()?.ChangeEffectEnabled(true);
        }

        float rootY = root != null ? root.position.y : 0f;
        h = PlayerMotion.HeightTarget(h, z, audio.GetBGMAllTime() * playerSpeed, rootY, transform.localPosition.y, playerStateList, songTime, NeedObsJump);

        if (root != null)
        {
            if (curPlayerState == CC_PlayerStateEnum.Run)
            {
                var rp = root.position;
                root.position = new Vector3(rp.x, rp.y, z);
            }
            root.position = PlayerMotion.Ease(root.position, new Vector3(0f, 0f, z));
        }
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.x, PlayerMotion.Ease(lp.y, h), lp.z);

        songTime = audio.GetCurrBGMTime();
        int i = PlayerTimeline.IndexAt(playerStateList, songTime);
        if (i < 0) return;
        var action = playerStateList[i].PlayerStateEnum;
        if (action == CC_PlayerStateEnum.ObsJump && !NeedObsJump) return;
        ChangePlayerAnim(action);
        bool swing = action == CC_PlayerStateEnum.Swing;
        if (PlayerLineRenderer != null)
        {
            if (swing)
            {
                var hand = GetHandObj();
                PlayerLineRenderer.positionCount = 2;
                PlayerLineRenderer.SetPosition(0, swingPoint);
                PlayerLineRenderer.SetPosition(1, hand != null ? hand.transform.position : transform.position);
            }
            PlayerLineRenderer.gameObject.SetActive(swing);
        }
    }

    private static void TurnModel(Transform model, Vector3 target, float dt)
    {
        var dir = target - model.position;
        if (dir.sqrMagnitude < 1e-8f) return;
        var r0 = model.rotation;
        var r1 = Quaternion.LookRotation(dir);
        model.rotation = Quaternion.Slerp(r0, r1, Mathf.Clamp01(10f * dt));
    }

    // --- where the character is -------------------------------------------------------------------

    /// <summary>The distance the character should have run.</summary>
    public float GetCurZ()
    {
        var audio = AudioManager.Instance;
        return PlayerMotion.GetCurZ(transform.position.z, audio != null ? audio.GetCurrBGMTime() : 0f, playerSpeed);
    }

    /// <summary>The next path sample ahead of <paramref name="z"/>; (0, 0, 0) once none is left.</summary>
    public Vector3 GetCurPosWithZ(float z)
    {
        var p = tempPathPointList.GetCurPosWithZ(z);
        if (tempPathPointList.Remaining > 0) lastPlayerY = p.y;
        return p;
    }

    /// <summary>The path point at fraction <paramref name="t"/> of the path's length.</summary>
    public Vector3 GetCurPos(float t) => levelPath != null ? PathSamples.GetCurPos(levelPath, t) : Vector3.zero;

    /// <summary>Samples the level path once per tenth of a second of song.</summary>
    public void GetPointList()
    {
        var audio = AudioManager.Instance;
        float length = audio != null ? audio.GetBGMAllTime() : 0f;
        if (levelPath == null)
        {
            Debug.LogError("The player has no level path to sample; it stays at the start");
            tempPathPointList = new PathSamples(new List<Vector3>());
            return;
        }
        tempPathPointList = PlayerMotion.Sample(levelPath, length, playerSpeed);
    }

    /// <summary>Takes a level's speed, path and timeline.</summary>
    public void SetLevel(float speed, VertexPath? path, List<CC_PlayerState> timeline)
    {
        playerSpeed = speed;
        levelPath = path;
        playerStateList = timeline;
    }

    // --- actions ----------------------------------------------------------------------------------

    /// <summary>Applies an action: its animator parameters, its restart and its side effects.</summary>
    public void ChangePlayerAnim(CC_PlayerStateEnum state)
    {
        var anim = PlayerAnim;
        if (state == CC_PlayerStateEnum.Run && anim != null) anim.SetFloat("Move", 0f);
        if (isPlayCrossDoorAnima && anim != null) anim.Play("CrossDoor");
        if (state == curPlayerState) return;
        if (state != CC_PlayerStateEnum.ObsJump) NeedObsJump = false;
        curPlayerState = state;
        switch (state)
        {
            case CC_PlayerStateEnum.Run:
                lastTime = AudioManager.Instance.OrNull()?.GetCurrBGMTime() ?? 0f;
                break;
            case CC_PlayerStateEnum.Swing:
                swingPoint = transform.position + new Vector3(0f, 100f, 20f);
                break;
        }
        if (JumpParticle != null)
        {
            if (state == CC_PlayerStateEnum.Jump) { if (!JumpParticle.isPlaying) JumpParticle.Play(); }
            else JumpParticle.Stop();
        }
        // the parameters go in before a restart, so the pose taken at once is already the new one
        ApplyParameters(state);
        if (state is CC_PlayerStateEnum.ObsJump or CC_PlayerStateEnum.ObsUp) Restart("On Air/Jump");
        else if (state == CC_PlayerStateEnum.ObsSlip) Restart("Move");
    }

    /// <summary>Plays the state on layer 0 from its start and poses at once, so the change shows this frame.</summary>
    private void Restart(string stateName)
    {
        if (PlayerAnim == null) return;
        PlayerAnim.Play(stateName, 0, 0f);
        PlayerAnim.Update(0f);
    }

    /// <summary>
    /// Gives a model the player may swap to mid-run (a gate's avatar) the parameters it will take,
    /// while the level is built: its animator's stores are made now, not at the swap.
    /// </summary>
    public void PrepareModel(GameObject model)
    {
        var anim = model.GetComponent<Animator>();
        if (anim != null) SetParameters(anim, curPlayerState);
    }

    private void SetParameters(Animator anim, CC_PlayerStateEnum state)
    {
        // only some actions set the jump type: its store is made now, at the value it reads as, not at the first of them mid-run
        if (!anim.HasParameter("JumpType")) anim.SetFloat("JumpType", anim.GetFloat("JumpType"));
        ApplyParameters(anim, state);
        anim.SetBool("Dancing", false);
    }

    private void ApplyParameters(CC_PlayerStateEnum state)
    {
        var anim = PlayerAnim;
        if (anim != null) ApplyParameters(anim, state);
    }

    private void ApplyParameters(Animator anim, CC_PlayerStateEnum state)
    {
        var row = PlayerActions.Row(state);
        if (row.JumpType is { } jumpType) anim.SetFloat("JumpType", jumpType);
        anim.SetBool("On Air", row.OnAir);
        anim.SetBool("Jump", row.Jump);
        anim.SetBool("Wall Run L", row.WallRun);
        anim.SetBool("Wall Run R", row.WallRun);
        anim.SetBool("Attack", row.Swing);
        anim.SetBool("Zipline", row.Swing);
        anim.SetFloat("Move", row.Move);
        anim.SetBool("NeedRoll", !isDead);
    }

    /// <summary>The model's left hand, found once per model.</summary>
    public GameObject? GetHandObj()
    {
        if (HandObject != null) return HandObject;
        var hand = PlayerAnim != null ? PlayerAnim.transform.Find(LeftHandPath) : null;
        HandObject = hand != null ? hand.gameObject : null;
        return HandObject;
    }

    // --- run start and reset ----------------------------------------------------------------------

    /// <summary>Prepares a run: the path sampled afresh, the trails restarted, running.</summary>
    public void StartGame()
    {
        DisableCamera(winCamera);
        if (mainCamera != null) mainCamera.enabled = true;
        GetPointList();
        AvatarManager.Instance.OrNull()?.ResetEffect();
        EndingController.Instance.OrNull()?.Reset();
        StartSteering();
        ChangePlayerAnim(CC_PlayerStateEnum.Run);
        StartItems();
    }

    /// <summary>Puts the character back at the start, standing.</summary>
    public void Reset()
    {
        lastTime = 0f;
        DisableCamera(showCamera);
        DisableCamera(winCamera);
        if (mainCamera != null) mainCamera.enabled = true;
        if (PlayerLineRenderer != null) PlayerLineRenderer.gameObject.SetActive(false);
        if (PlayerRigid != null)
        {
            PlayerRigid.useGravity = false;
            PlayerRigid.velocity = Vector3.zero;
        }
        if (PlayerAnim != null)
        {
            PlayerAnim.transform.localRotation = Quaternion.identity;
            PlayerAnim.transform.localPosition = ModelLocalPosition;
        }
        curPlayerState = CC_PlayerStateEnum.None;
        NeedObsJump = false;
        var root = transform.parent;
        if (root != null) root.position = Vector3.zero;
        transform.localPosition = Vector3.zero;
        if (mainCamera != null) mainCamera.transform.localPosition = CameraLocalPosition;
        var ending = MapManager.Instance.OrNull()?.EndingCamera;
        if (ending != null && mainCamera != null)
        {
            ending.enabled = false;
            ending.transform.SetParent(transform, false);
            ending.transform.position = mainCamera.transform.position;
            ending.transform.rotation = mainCamera.transform.rotation;
        }
        if (PlayerAnim != null)
        {
            ApplyParameters(CC_PlayerStateEnum.None);
            PlayerAnim.SetBool("NeedRoll", true);
            PlayerAnim.SetBool("Dancing", false);
        }
        isDead = false;
        ResetItems();
        tempPathPointList = new PathSamples(new List<Vector3>());
        AvatarManager.Instance.OrNull()?.ResetEffect();
    }

    /// <summary>Holds the run: the song stops where it is and scaled time stands still.</summary>
    public void PauseGame()
    {
        AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.Pause();
        Time.timeScale = 0f;
    }

    public void ContinueGame()
    {
        AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.UnPause();
        Time.timeScale = 1f;
    }

    // --- queries ----------------------------------------------------------------------------------

    /// <summary>The run has come to the end of the road and the finale has not begun.</summary>
    public bool IsEndGame()
    {
        var game = GameManager.Instance;
        if ((game != null && game.IsGameStart) || transform.position.z == 0f) return false;
        float length = AudioManager.Instance.OrNull()?.GetBGMAllTime() ?? 0f;
        return transform.position.z >= length * playerSpeed - 2f && curPlayerState != CC_PlayerStateEnum.Ending;
    }

    /// <summary>1 while the character is inside the last window of its timeline, else 0.</summary>
    public int GetLastJumpState() => PlayerTimeline.GetLastJumpState(playerStateList, transform.position.z, playerSpeed);

    /// <summary>False while <paramref name="time"/> lies inside a jump or swing window.</summary>
    public bool CheckOnGround(float time) => PlayerTimeline.CheckOnGround(playerStateList, time);

    private static void DisableCamera(Camera? c)
    {
        if (c == null) return;
        c.depth = -1f;
        c.enabled = false;
    }
}

/// <summary>The animator parameters each action sets.</summary>
public readonly record struct PlayerActionRow(bool OnAir, bool Jump, bool WallRun, bool Swing, float Move, float? JumpType);

public static class PlayerActions
{
    public static PlayerActionRow Row(CC_PlayerStateEnum state) => state switch
    {
        CC_PlayerStateEnum.None => new(false, false, false, false, -1f, null),
        CC_PlayerStateEnum.Jump => new(true, true, false, false, 0f, 0f),
        CC_PlayerStateEnum.Swing => new(true, false, false, true, 0f, null),
        CC_PlayerStateEnum.WallRun => new(true, false, true, false, 0f, null),
        CC_PlayerStateEnum.SwingDown => new(true, false, false, false, 0f, null),
        CC_PlayerStateEnum.ObsJump => new(true, false, false, false, 0f, 0f),
        CC_PlayerStateEnum.ObsSlip => new(false, false, false, false, 0.6f, null),
        CC_PlayerStateEnum.ObsUp => new(true, false, false, false, 0f, 0.375f),
        _ => new(false, false, false, false, 0f, null), // Run, Ending
    };
}
