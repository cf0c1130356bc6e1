using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>
/// The hunger bar: a full bar empties in 580 s, meat fills it, and an empty bar costs 50 health and
/// fills again. Below 22 the player is warned once a second.
/// </summary>
public sealed class AclikSistemi : Component
{
    public const string BarTag = "meat_actual";
    public const string FoodAnimTag = "foodanim";
    public const string FoodAnimObject = "Foodanim";
    public const string HungryMessage = "<color=red>You are hungry!</color>";
    public const float SecondsPerPoint = 5.8f;

    public float _aclik = 100f;
    public AnimStateBoard? _anim;
    public SceneObject? _canObject;
    public AudioSource? _effect;
    public bool _uyari = true;
    public GameWorldLink? env;
    public RectTransform? _mask;
    public string _yemek = "yemek";

    /// <summary>False on copies of other players' characters: their hunger is their own device's business.</summary>
    public bool isLocalCopy = true;

    public override void OnStart()
    {
        if (!isLocalCopy)
            return;
        _aclik = 100f;
        env ??= GameWorldLink.For(Context);
        _canObject ??= SceneObject.FindWithTag(BarTag);
        _mask ??= _canObject?.GetComponent<RectTransform>();
        _anim ??= SceneObject.FindWithTag(FoodAnimTag)?.GetComponent<AnimStateBoard>();
        DrawBar();
    }

    public override void OnUpdate()
    {
        if (!isLocalCopy)
            return;
        _aclik = Math.Clamp(_aclik - GameTime.DeltaTime / SecondsPerPoint, 0f, 100f);
        DrawBar();
        if (_aclik < 22f && _uyari)
        {
            if (_aclik < 1f)
            {
                // The health system halves it: starving costs 50.
                SendMessage("CanDus", 100f);
                _aclik = 100f;
            }

            env?.Message(HungryMessage, 4f);
            _uyari = false;
            Invoke(nameof(AllowWarning), 1f);
        }
    }

    public void AllowWarning() => _uyari = true;

    /// <summary>Eats: the sound, the food icon's bite, and <paramref name="num"/> more satiety (clamped next frame).</summary>
    public void AcEkle(float num)
    {
        if (!Finite(num, nameof(AcEkle)))
            return;
        _effect?.Play();
        SceneObject.Find(FoodAnimObject)?.GetComponent<AnimStateBoard>()?.Play(_yemek);
        _aclik += num;
    }

    public void PastaEkle(float num)
    {
        if (!Finite(num, nameof(PastaEkle)))
            return;
        _effect?.Play();
        _aclik += num;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!isLocalCopy || other == null || !other.SceneObject.CompareTag("meat"))
            return;
        other.SceneObject.Tag = SceneObject.DefaultTag;
        SceneObject.Destroy(other.SceneObject);
        AcEkle(50f);
    }

    private void DrawBar()
    {
        if (_mask != null)
            _mask.OffsetMin = new Vector2(200f - 2f * Math.Clamp(_aclik, 0f, 100f), _mask.OffsetMin.Y);
    }

    private static bool Finite(float num, string what)
    {
        if (float.IsFinite(num))
            return true;
        Log.Warn("hunger: " + what + "(" + num.ToString(CultureInfo.InvariantCulture) + ") ignored; the amount is not a number");
        return false;
    }
}
