using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>
/// The local player's health bar: damage, drowning and explosions, slow regeneration, the death panel
/// with its five-second count and the restart at the spawn point. Only the local player's copy binds
/// the bar, the panel and the restart; other copies keep their number and nothing else, so a remote
/// player's death never shows this device's panel or advert.
/// </summary>
public sealed class healthSystem : Component
{
    public const string BarTag = "Hearth_Actual";
    public const string DeathPanelTag = "DeathPanel";
    public const string DeathPanelName = "DeathPanel";
    public const string BloodTag = "blood";
    public const string HealSoundObject = "healt";
    public const string SpawnPointObject = "spawnPoint";
    public const float DeathCountStart = 5.2f;
    public const float RestartDelay = 5f;

    public float _can = 100f;
    public UIImage? _kalp;
    public UIText? _canSayac;
    public SceneObject? _canObject;
    public AudioSource? healtSound;
    public AnimStateBoard? _anim;
    public AnimStateBoard? _blood;
    public bool _canShake = true;
    public SceneObject? _deathPanel;
    public UIText? _sayac;
    public float _sayacSure = DeathCountStart;
    public Vector3 _startPos;
    public SceneObject? _bogulmaParticle;
    public RectTransform? _mask;
    public string _damageID = "damage";
    public string _attackID = "attackAnim";
    public string _deathID = "death";
    public string _bekleID = "bekle";
    public GameWorldLink? env;
    public byte[]? savedGameData;
    public SceneObject? deathPanel;

    /// <summary>The player's movement controller; switched off while the player is moved back to the spawn point.</summary>
    public Component? firstPersonController;

    /// <summary>Where a restart puts the player (e.g. a beach point); none falls back to the spawn point.</summary>
    public Func<Vector3?>? spawnAt;

    /// <summary>How the player is moved there (through its controller, so it stays); none sets the position.</summary>
    public Action<Vector3>? moveTo;

    /// <summary>False on copies of other players' characters (set before start by whoever spawns them).</summary>
    public bool isLocalCopy = true;

    public static bool _isDeath
    {
        get => LocalState.Current.isDeath;
        set => LocalState.Current.isDeath = value;
    }

    /// <summary>The local player's health system of this context, if one has started.</summary>
    public static healthSystem? Local
    {
        get
        {
            var h = LocalState.Current.localHealth;
            return IsAlive(h) ? h : null;
        }
    }

    private NumberLabel countLabel;
    private bool warnedNoSpawn;

    public override void OnStart()
    {
        _startPos = Transform.Position;
        started = true;
        if (isLocalCopy)
            BindLocal();
    }

    /// <summary>Turns this copy into the local player's (its owner flag can arrive after the first frame).</summary>
    public void MakeLocal()
    {
        if (isLocalCopy && (bound || !started))
            return;
        isLocalCopy = true;
        if (started)
            BindLocal();
    }

    private bool started, bound;

    private void BindLocal()
    {
        bound = true;
        LocalState.Current.localHealth = this;
        env ??= GameWorldLink.For(Context);
        _canObject ??= SceneObject.FindWithTag(BarTag);
        _mask ??= _canObject?.GetComponent<RectTransform>();
        _deathPanel ??= SceneObject.FindWithTag(DeathPanelTag);
        if (_deathPanel != null && _sayac == null && _deathPanel.Transform.ChildCount > 1)
            _sayac = _deathPanel.Transform.GetChild(1).SceneObject.GetComponent<UIText>();
        _blood ??= SceneObject.FindWithTag(BloodTag)?.GetComponent<AnimStateBoard>();
        _anim ??= GetComponentInChildren<AnimStateBoard>(true);
        _deathPanel?.SetActive(false);
        DrawBar();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(LocalState.Current.localHealth, this))
            LocalState.Current.localHealth = null;
    }

    public override void OnUpdate()
    {
        if (!isLocalCopy)
            return;
        if (_isDeath)
        {
            _sayacSure -= GameTime.DeltaTime;
            // Seconds left until the restart, so the count reads 5, 4, 3, 2, 1 and never 6 or 0.
            countLabel.Show(_sayac, Math.Max(1, (long)MathF.Ceiling(_sayacSure - (DeathCountStart - RestartDelay))));
        }
        else
        {
            _sayacSure = DeathCountStart;
            countLabel.Show(_sayac, 5);
        }

        _can = Math.Clamp(_can + GameTime.DeltaTime, 0f, 100f);
        DrawBar();
        if (_isDeath && _can < 1f && _anim != null && _anim.CurrentState != _deathID)
            _anim.Play(_deathID);
    }

    /// <summary>Damage from a hit: half of <paramref name="num"/> comes off the bar.</summary>
    public void CanDus(float num)
    {
        if (!Finite(num, nameof(CanDus)))
            return;
        _can = Math.Clamp(_can - num * 0.5f, 0f, 100f);
        if (!isLocalCopy)
            return;
        if (_canShake && _can > 1f && !_isDeath)
        {
            if (num > 0f)
                _blood?.SetBool(_damageID, true);
            _anim?.Play(_attackID);
            _canShake = false;
            Invoke(nameof(EndReaction), 0.35f);
        }
        else if (_can < 1f && !_isDeath)
        {
            Die(false);
        }

        DrawBar();
    }

    /// <summary>Drowning: the full amount, no animation.</summary>
    public void Bogulma(float num)
    {
        if (!Finite(num, nameof(Bogulma)))
            return;
        _can = Math.Clamp(_can - num, 0f, 100f);
        if (!isLocalCopy)
            return;
        if (_canShake && _can > 1f && !_isDeath)
        {
            _canShake = false;
            Invoke(nameof(AllowReaction), 0.35f);
        }
        else if (_can < 1f && !_isDeath)
        {
            Die(false);
        }

        DrawBar();
    }

    /// <summary>Explosion damage: the full amount, a shorter flash, and a long one when it kills.</summary>
    public void Patlama(float num)
    {
        if (!Finite(num, nameof(Patlama)))
            return;
        _can = Math.Clamp(_can - num, 0f, 100f);
        if (!isLocalCopy)
            return;
        if (_canShake && _can > 1f && !_isDeath)
        {
            if (num > 0f)
                _blood?.SetBool(_damageID, true);
            _canShake = false;
            Invoke(nameof(EndReaction), 0.15f);
        }
        else if (_can < 1f && !_isDeath)
        {
            Die(true);
        }

        DrawBar();
    }

    public void CanEkle(float num)
    {
        if (!Finite(num, nameof(CanEkle)))
            return;
        _can = Math.Clamp(_can + num, 0f, 100f);
        DrawBar();
    }

    private void Die(bool explosion)
    {
        _deathPanel?.SetActive(true);
        Invoke(nameof(Restart2), RestartDelay);
        _blood?.SetBool(_damageID, true);
        CancelInvoke(nameof(EndReaction));
        Invoke(nameof(EndReaction), explosion ? 8f : 0.35f);
        _isDeath = true;
        Died?.Invoke();
    }

    /// <summary>The character died (after the death panel went up) and came back (after the restart).</summary>
    public event Action? Died, Restarted;

    /// <summary>End of a hit reaction: flash off, back to the idle state, reactions allowed again.</summary>
    public void EndReaction()
    {
        _blood?.SetBool(_damageID, false);
        _anim?.Play(_bekleID);
        _canShake = true;
    }

    public void AllowReaction() => _canShake = true;

    /// <summary>Five seconds after death: the "Death" interstitial if one is ready, else straight back to life.</summary>
    public void Restart2()
    {
        SetPanelImage(false);
        _deathPanel?.SetActive(false);
        var ads = SceneObject.Find(MaxManager.ObjectName)?.GetComponent<MaxManager>();
        if (ads != null && ads.IsInterstitialReady())
            ads.ShowInter(MaxManager.DeathPlacement);
        else
            Restart();
    }

    /// <summary>Back to life at the spawn point with full health.</summary>
    public void Restart()
    {
        SetPanelImage(true);
        _deathPanel?.SetActive(false);
        if (_anim != null)
            _anim.Transform.LocalRotation = Quaternion.Identity;
        _can = 100f;
        _isDeath = false;
        _sayacSure = DeathCountStart;
        _anim?.Play(_bekleID);
        if (firstPersonController != null)
            firstPersonController.Enabled = false;
        var at = spawnAt?.Invoke() is { } p && IsFinite(p) ? p : SpawnPosition();
        if (moveTo != null)
            moveTo(at);
        else
            Transform.Position = at;
        Invoke(nameof(EnableController), 0.5f);
        DrawBar();
        Restarted?.Invoke();
    }

    public void EnableController()
    {
        if (firstPersonController != null)
            firstPersonController.Enabled = true;
    }

    private Vector3 SpawnPosition()
    {
        var points = SceneObject.Find(SpawnPointObject)?.GetComponent<spawPoint>();
        if (points != null && points.transform.Length > 0 && IsFinite(points.transform[0]))
            return points.transform[0];
        if (!warnedNoSpawn)
        {
            warnedNoSpawn = true;
            Log.Warn("health: no spawn point on \"spawnPoint\"; restarting where this player started");
        }

        return _startPos;
    }

    private void SetPanelImage(bool on)
    {
        var panel = _deathPanel ?? SceneObject.Find(DeathPanelName);
        var img = panel?.GetComponent<UIImage>();
        if (img != null)
            img.Enabled = on;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!isLocalCopy || other == null)
            return;
        var obj = other.SceneObject;
        if (obj.CompareTag("heal"))
        {
            // Untag first: a second contact in the same frame must not pay twice.
            obj.Tag = SceneObject.DefaultTag;
            SceneObject.Find(HealSoundObject)?.GetComponent<AudioSource>()?.Play();
            SceneObject.Destroy(obj);
            CanEkle(20f);
        }
        else if (obj.CompareTag("coin"))
        {
            obj.Tag = SceneObject.DefaultTag;
            Wallet.Add(3);
            SceneObject.Destroy(obj);
        }
    }

    private void DrawBar()
    {
        if (_mask != null)
            _mask.OffsetMax = new Vector2(2f * _can - 200f, _mask.OffsetMax.Y);
    }

    private static bool Finite(float num, string what)
    {
        if (float.IsFinite(num))
            return true;
        Log.Warn("health: " + what + "(" + num.ToString(CultureInfo.InvariantCulture) + ") ignored; the amount is not a number");
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
