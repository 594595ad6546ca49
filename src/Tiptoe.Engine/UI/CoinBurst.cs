using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// A reward effect of the user interface: a number of coin icons pop out at a point of the window, scatter,
/// and fly one after another to a target element found by name, with a chime of their own. Put it on the
/// root of a canvas that covers the window; coins move in game time, so they stand still while the game is paused.
/// </summary>
public sealed class CoinBurst : Behaviour
{
    /// <summary>Name of the element the coins fly to (looked up when a burst starts and while it flies).</summary>
    public string TargetName = "";

    /// <summary>Optional child path under the target element, for flying to an icon inside it.</summary>
    public string TargetPath = "";

    /// <summary>Diameter of one coin in canvas units.</summary>
    public float CoinSize = 72f;

    public Color CoinColor = Color.FromBytes(255, 196, 40);
    public Color ShineColor = Color.FromBytes(255, 234, 130);

    /// <summary>Seconds of the pop, of the longest wait before flying, and of the flight.</summary>
    public float PopSeconds = 0.3f, StaggerSeconds = 0.3f, FlySeconds = 0.55f;

    /// <summary>The chime; a short generated one when none is set.</summary>
    public AudioClip? Sound;

    internal sealed class Coin
    {
        public SceneObject Obj = null!;
        public Vector2 From, Scatter;
        public float Age, Wait;
    }

    private readonly List<Coin> coins = new();
    private readonly Random random = new(7);
    private Vector2 targetLocal;

    /// <summary>Coins on their way now.</summary>
    public int CoinsInFlight => coins.Count;

    /// <summary>Bursts started so far.</summary>
    public int Bursts { get; private set; }

    /// <summary>Where the last burst started, in window pixels, and how many coins it had.</summary>
    public Vector2 LastOrigin { get; private set; }
    public int LastCount { get; private set; }

    /// <summary>Pops <paramref name="count"/> coins at <paramref name="windowPosition"/> (window pixels, top-left origin).</summary>
    public void Play(int count, Vector2 windowPosition)
    {
        var rt = owner?.runtime;
        if (rt == null || owner == null || !owner.IsAlive || owner.RectTransform is not { } self)
        {
            Log.Error("A coin burst was asked for outside a running world");
            return;
        }
        Bursts++;
        LastOrigin = windowPosition;
        LastCount = count;
        var placement = rt.Ui.GetPlacement(self);
        if (!placement.TryScreenToLocal(windowPosition, out var from)) from = Vector2.Zero;
        targetLocal = FindTarget(placement) ?? new Vector2(placement.LocalRect.Left + 120, placement.LocalRect.MaxY - 90);

        for (int i = 0; i < count; i++)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            float reach = 90 + (float)random.NextDouble() * 170;
            var coin = new Coin
            {
                From = from,
                Scatter = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach,
                Wait = count <= 1 ? 0 : StaggerSeconds * i / (count - 1),
                Obj = MakeCoin(),
            };
            coin.Obj.SetParent(owner, keepWorldPlacement: false);
            Place(coin.Obj, from, 0.2f);
            coins.Add(coin);
        }

        var source = GetComponent<AudioSource>() ?? owner.AddComponent<AudioSource>();
        source.PlayOneShot(Sound ?? DefaultChime.Value);
    }

    protected internal override void OnUpdate()
    {
        if (coins.Count == 0) return;
        var rt = owner?.runtime;
        if (rt != null && owner?.RectTransform is { } self && FindTarget(rt.Ui.GetPlacement(self)) is { } t) targetLocal = t;
        float dt = Time.DeltaTime;
        for (int i = coins.Count - 1; i >= 0; i--)
        {
            var c = coins[i];
            c.Age += dt;
            if (!c.Obj.IsAlive) { coins.RemoveAt(i); continue; }
            if (c.Age < PopSeconds)
            {
                float k = EaseOut(c.Age / PopSeconds);
                Place(c.Obj, Vector2.Lerp(c.From, c.Scatter, k), 0.2f + 0.8f * k);
                continue;
            }
            float fly = (c.Age - PopSeconds - c.Wait) / FlySeconds;
            if (fly <= 0) { Place(c.Obj, c.Scatter, 1f); continue; }
            if (fly >= 1)
            {
                SceneObject.Destroy(c.Obj);
                coins.RemoveAt(i);
                continue;
            }
            float e = fly * fly;
            Place(c.Obj, Vector2.Lerp(c.Scatter, targetLocal, e), 1f - 0.35f * e);
        }
    }

    protected internal override void OnDestroyed() => coins.Clear();

    private Vector2? FindTarget(in UiPlacement own)
    {
        if (string.IsNullOrEmpty(TargetName)) return null;
        var target = SceneObject.FindByName(TargetName);
        if (target != null && TargetPath.Length > 0) target = target.Find(TargetPath);
        if (target?.RectTransform is not { } trt || owner?.runtime is not { } rt) return null;
        var centre = rt.Ui.GetScreenRect(trt).Center;
        return own.TryScreenToLocal(centre, out var local) ? local : null;
    }

    private SceneObject MakeCoin()
    {
        var o = new SceneObject("Coin", ui: true);
        var r = o.RectTransform!;
        r.SizeDelta = new Vector2(CoinSize, CoinSize);
        var face = o.AddComponent<Image>();
        face.Color = CoinColor;
        face.CornerRadius = CoinSize * 0.5f;
        face.RaycastTarget = false;
        var shine = new SceneObject("Shine", ui: true);
        shine.SetParent(o, keepWorldPlacement: false);
        var sr = shine.RectTransform!;
        sr.SizeDelta = new Vector2(CoinSize * 0.56f, CoinSize * 0.56f);
        var img = shine.AddComponent<Image>();
        img.Color = ShineColor;
        img.CornerRadius = CoinSize * 0.28f;
        img.RaycastTarget = false;
        return o;
    }

    private static void Place(SceneObject coin, Vector2 local, float scale)
    {
        var r = coin.RectTransform!;
        r.AnchoredPosition = local;
        r.LocalScale = new Vector3(scale, scale, 1);
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);

    // A bright two-note ping with a little sparkle on top; made in code so the effect needs no asset.
    private static readonly Lazy<AudioClip> DefaultChime = new(() =>
    {
        const int rate = 22050;
        var s = new float[(int)(rate * 0.45f)];
        void Note(float start, float freq, float len, float gain)
        {
            int a = (int)(start * rate), n = (int)(len * rate);
            for (int i = 0; i < n && a + i < s.Length; i++)
            {
                float t = i / (float)rate;
                float env = MathF.Exp(-t * 9f) * MathF.Min(1f, t * 400f);
                s[a + i] += gain * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 2.01f * t));
            }
        }
        Note(0f, 1318.5f, 0.35f, 0.35f);
        Note(0.07f, 1975.5f, 0.38f, 0.3f);
        Note(0.14f, 2637f, 0.3f, 0.15f);
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip("CoinBurst", s, rate);
    });
}
