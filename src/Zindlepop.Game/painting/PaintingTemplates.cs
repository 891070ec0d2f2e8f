using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop;

/// <summary>
/// The paint ball and hit-effect templates, made by code: a colour ball and a decal ball per size,
/// each naming a hit effect whose brush grows a splash along its radius curve while droplets burst
/// out of the surface.
/// </summary>
public static class PaintingTemplates
{
    public const string Folder = "Painting/";
    /// <summary>Balls and effects of each template made at start-up.</summary>
    public const int WarmCount = 8;
    public const float BallLife = 2f;

    /// <summary>Ball radius, final splash radius per size (Big, Middle, Small).</summary>
    public static readonly (float ball, float splash)[] Sizes = { (0.16f, 0.5f), (0.12f, 0.36f), (0.085f, 0.22f) };
    /// <summary>Seconds the splash grows; the effect lives as long as its droplets (a little longer).</summary>
    public const float GrowTime = 0.2f, EffectLife = 0.4f;

    /// <summary>The splash radius over time for a final radius: a quick blot that spreads and settles.</summary>
    public static AnimationCurve RadiusCurve(float final) =>
        new(new Keyframe(0f, final * 0.15f, 0f, 14f * final), new Keyframe(0.05f, final * 0.75f, 5f * final, 5f * final), new Keyframe(GrowTime, final, 0f, 0f));

    /// <summary>Gives the brush manager its ball templates and splash shapes.</summary>
    public static void Fill(PX_BrushManager bm)
    {
        Register();
        bm._paintBallPrefabList.Clear();
        bm._decalBallPrefabList.Clear();
        foreach (EBrushSize s in Enum.GetValues<EBrushSize>())
        {
            bm._paintBallPrefabList.Add(Resources.Load<GameObject>(BallPath(EBrushType.Paint, s))?.GetComponent<PX_BallBase>());
            bm._decalBallPrefabList.Add(Resources.Load<GameObject>(BallPath(EBrushType.Decal, s))?.GetComponent<PX_BallBase>());
        }
        bm._textureList.Clear();
        for (int i = 1; i <= 5; i++)
        {
            var t = Resources.LoadQuiet<Texture>("Image/Splash/splash_" + i);
            if (t != null) bm._textureList.Add(t);
        }
    }

    public static string BallPath(EBrushType type, EBrushSize size) => Folder + type + "Ball_" + size;
    public static string EffectPath(EBrushType type, EBrushSize size) => Folder + type + "Hit_" + size;

    static void Register()
    {
        foreach (EBrushType type in Enum.GetValues<EBrushType>())
            foreach (EBrushSize size in Enum.GetValues<EBrushSize>())
            {
                var (t, s) = (type, size);
                if (!Resources.HasTemplate(EffectPath(t, s))) Resources.RegisterTemplate(EffectPath(t, s), () => BuildEffect(t, s));
                if (!Resources.HasTemplate(BallPath(t, s))) Resources.RegisterTemplate(BallPath(t, s), () => BuildBall(t, s));
            }
    }

    static GameObject BuildEffect(EBrushType type, EBrushSize size)
    {
        var (ball, splash) = Sizes[(int)size];
        var root = new GameObject(type + "Hit_" + size);
        // Small balls paint a round dot; the others a splash shape.
        PX_BrushBase brush;
        if (size == EBrushSize.Small)
        {
            var sphere = root.AddComponent<PX_BrushSphere>();
            sphere._defaultCircle = Resources.LoadQuiet<Texture>("Image/Splash/circle");
            brush = sphere;
        }
        else brush = root.AddComponent<PX_BrushBase>();
        brush._radiusCurve = RadiusCurve(splash);
        brush._isRandomAngle = type == EBrushType.Paint;
        root.AddComponent<PX_Effect>();

        var decal = new GameObject("Decal");
        decal.transform.SetParent(root.transform, false);
        decal.AddComponent<DecalPainter>().Radius = splash * 0.1f;

        var drops = new GameObject("Droplets");
        drops.transform.SetParent(root.transform, false);
        var ps = drops.AddComponent<ParticleSystem>();
        ps.duration = EffectLife;
        ps.loop = false;
        ps.burstCount = size switch { EBrushSize.Big => 16, EBrushSize.Middle => 12, _ => 8 };
        ps.maxParticles = ps.burstCount;
        ps.startLifetimeMin = 0.25f;
        ps.startLifetimeMax = EffectLife;
        ps.startSpeedMin = 1.5f;
        ps.startSpeedMax = 3.5f + splash * 2f;
        ps.startSizeMin = ball * 0.25f;
        ps.startSizeMax = ball * 0.6f;
        ps.coneAngle = 70f;
        ps.gravityModifier = 0.8f;
        ps.drag = 2f;
        ps.look = ParticleLook.Lit;
        return root;
    }

    static Material s_ballMaterial, s_randomMaterial;

    static GameObject BuildBall(EBrushType type, EBrushSize size)
    {
        var (radius, _) = Sizes[(int)size];
        var root = new GameObject(type + "Ball_" + size);
        var ballMesh = MeshFactory.Sphere(radius, 20, 10);

        var normal = new GameObject("Normal");
        normal.transform.SetParent(root.transform, false);
        normal.AddComponent<MeshFilter>().sharedMesh = ballMesh;
        normal.AddComponent<MeshRenderer>().sharedMaterial = s_ballMaterial ??= new Material { name = "PaintBall", color = Color.white };
        normal.AddComponent<PX_MaterialCloner>()._index = 0;

        var random = new GameObject("Random");
        random.transform.SetParent(root.transform, false);
        random.AddComponent<MeshFilter>().sharedMesh = ballMesh;
        random.AddComponent<MeshRenderer>().sharedMaterial = s_randomMaterial ??= new Material { name = "RandomBall", mainTexture = Rainbow() };
        random.SetActive(false);

        var b = root.AddComponent<PX_BallBase>();
        b._life = BallLife;
        b._normalBall = normal;
        b._randomBall = random;
        b._effectPrefab = Resources.Load<GameObject>(EffectPath(type, size))?.GetComponent<PX_Effect>();
        PaintingPhysics.MakeBallBody(root, radius);
        return root;
    }

    /// <summary>Bands of the paint colours, for the random-colour ball.</summary>
    static Texture2D Rainbow()
    {
        var bands = new[] { "FF6B6B", "FFD93D", "6BCB77", "4D96FF", "C77DFF", "FF9F45" };
        var t = new Texture2D(64, 32) { name = "RandomBall" };
        for (int x = 0; x < 64; x++)
        {
            Color.TryParseHtmlString("#" + bands[x * bands.Length / 64], out var c);
            for (int y = 0; y < 32; y++) t.Pixels[y * 64 + x] = c;
        }
        t.MarkDirty();
        return t;
    }
}
