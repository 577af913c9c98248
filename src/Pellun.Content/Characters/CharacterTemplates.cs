/*
 * Registers one template builder per skin colour with Resources, each under its own path, and
 * assembles the node tree those builders return. Build hangs the physics parts, shadow, label and
 * crown from the root, and puts the mesh, mouth, eating trigger, bursts and Animator under the
 * "Lyme" node. Nodes and the skin and gold materials are made anew on each call, while the body,
 * mouth and crown meshes are built on first use and then shared. The body cache is a plain
 * dictionary, so BodyMesh takes its lock before handing over to BuildBody.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Materials;
using Pellun.Engine;

namespace Pellun.Content.Characters;

/// <summary>
/// The ten competitor templates "AI/Prefabs/Player_" + colour: a soft blob with eyes, its bite
/// animation, level-up burst, name label with progress bar, and the leader's crown.
/// </summary>
public sealed class CharacterTemplates : IContentModule
{
    public const string PathPrefix = "AI/Prefabs/Player_";

    /// <summary>Skin colours in template order.</summary>
    public static readonly (string Name, byte R, byte G, byte B)[] Skins =
    {
        ("Green", 72, 235, 59), ("Orange", 255, 112, 0), ("Blue", 51, 166, 238), ("Purple", 166, 65, 232),
        ("Red", 237, 57, 51), ("Gray", 166, 179, 186), ("White", 240, 243, 246), ("Pink", 254, 71, 162),
        ("Yellow", 255, 208, 39), ("Coffee", 35, 35, 35),
    };

    /// <summary>Body box as authored: width, height, depth.</summary>
    public static readonly Vector3 BodySize = new(1.2f, 1.0f, 1.1f);

    public int Order => -50;

    public void Register()
    {
        foreach (var s in Skins)
        {
            var skin = s;
            // Only a delegate is handed over here, so when the tree gets built is up to Resources.
            // The first entry goes under "AI/Prefabs/Player_Green" with the bytes 72, 235, 59.
            Resources.RegisterTemplate(PathPrefix + skin.Name, () => Build(skin.Name, Color.FromBytes(skin.R, skin.G, skin.B)));
        }
    }

    // a mesh never changes once built: every world shares the bodies (guarded by the dictionary's lock)
    private static readonly Dictionary<string, Mesh> s_bodies = new();
    /// <summary>
    /// The default Lazy mode locks, so BuildCrown runs once even if worlds on several threads ask
    /// together, and they all get the same mesh.
    /// </summary>
    private static readonly Lazy<Mesh> s_crown = new(BuildCrown);
    private static readonly Lazy<Mesh> s_mouth = new(() =>
        new MeshBuilder().AddSphere(Vector3.Zero, new Vector3(0.34f, 0.16f, 0.1f), Color.FromBytes(120, 30, 45))
            .AddSphere(new Vector3(0, -0.03f, 0.02f), new Vector3(0.18f, 0.07f, 0.06f), Color.FromBytes(240, 110, 120))
            .Build("Mouth"));

    /// <summary>Builds one template's node tree (an asset; clones come from Instantiate).</summary>
    public static Node Build(string skinName, Color skin)
    {
        // If the shared colours material cannot be loaded, a new one is created, so a template can
        // still be built without it.
        var colors = Resources.Load<Material>(MaterialsModule.ColorsPath) ?? MaterialsModule.CreateColors();
        var root = new Node("Player_" + skinName);

        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // With gravity off, height frozen and rotation frozen, physics can only slide the creature
        // across the ground plane. It cannot fall, climb or tip over.
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        body.Drag = 8f;
        var hull = root.AddComponent<SphereCollider>();
        hull.Center = new Vector3(0, BodySize.Y / 2f, 0);
        hull.Radius = BodySize.X / 2f;
        root.AddComponent<NavMeshAgent>();
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = BodySize.X * 1.1f;

        // Two nodes are both called "Lyme": this outer one carries the Animator, the inner one the
        // mesh. The gulp clip in BlobAnimations finds its targets by the names "Lyme" and "Mouth",
        // so renaming or moving these nodes means changing the clip too.
        var lyme = new Node("Lyme", root);
        var mesh = new Node("Lyme", lyme);
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = BodyMesh(skinName, skin);
        // The material stays white because the skin, belly and eye colours are already given to
        // the mesh in BuildBody.
        var mat = new Material("Skin_" + skinName, Color.White);
        mat.SetFloat("_Rim", 0.55f);
        r.SharedMaterial = mat;

        // The mouth rests almost shut: the Y scale of 0.35 brings the outer ball's 0.16 down to
        // 0.056.
        var mouth = new Node("Mouth", lyme) { LocalPosition = new Vector3(0, 0.36f, 0.53f), LocalScale = new Vector3(1f, 0.35f, 1f) };
        var mr = mouth.AddComponent<MeshRenderer>();
        mr.Mesh = s_mouth.Value;
        mr.SharedMaterial = colors;

        new Node("Eating", lyme) { LocalPosition = new Vector3(0, BodySize.Y / 2f, 0) };

        var trigger = new Node("Trigger", lyme);
        var tc = trigger.AddComponent<SphereCollider>();
        tc.IsTrigger = true;
        // Slightly larger than the hull and shifted forward, towards the face at +Z: it reaches
        // 0.05 + 0.68 = 0.73 in front, where the hull ends at 0.6.
        tc.Center = new Vector3(0, BodySize.Y / 2f, 0.05f);
        tc.Radius = BodySize.X / 2f + 0.08f;

        var up = new Node("3D_Upgrade", lyme) { LocalPosition = new Vector3(0, BodySize.Y * 0.6f, 0) };
        var burst = up.AddComponent<ParticleBurst>();
        burst.Color = Color.Lerp(skin, new Color(1f, 0.9f, 0.4f), 0.5f);
        burst.ColorVariation = 0.25f;
        burst.Speed = 5f;
        burst.Size = 0.22f;
        burst.Lifetime = 0.9f;
        burst.Upward = 0.8f;

        // crumbs of what is swallowed fly from where it went down, in its colours
        var eat = new Node("3D_Eat", lyme);
        var crumbs = eat.AddComponent<ParticleBurst>();
        crumbs.ColorVariation = 0.12f;
        crumbs.Gravity = 14f;
        crumbs.Upward = 0.75f;

        var animator = lyme.AddComponent<Animator>();
        // This is the controller of the world that is current while Build runs, so the template
        // should be built inside the world that will use it.
        animator.Controller = BlobAnimations.Controller;

        BuildLabel(root);

        var crown = new Node("Crown", root) { LocalPosition = new Vector3(0, BodySize.Y + 0.12f, 0) };
        var cr = crown.AddComponent<MeshRenderer>();
        cr.Mesh = s_crown.Value;
        var gold = new Material("Gold", Color.White);
        gold.SetFloat("_Rim", 0.6f);
        gold.SetFloat("_Emission", 0.25f);
        cr.SharedMaterial = gold;
        crown.AddComponent<CrownControl>();
        // The crown starts hidden and shows only once something activates the node.
        crown.SetActive(false);
        return root;
    }

    // The name above the head and the progress bar under it, on a canvas that follows the creature.
    private static void BuildLabel(Node root)
    {
        // At 1.0 + 0.9 = 1.9 above the ground the label clears the crown, whose topmost balls are
        // centred at 1.12 + 0.36 = 1.48.
        var exp = new Node("Exp", root) { LocalPosition = new Vector3(0, BodySize.Y + 0.9f, 0) };
        var canvas = exp.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // sized as on a 1280x720 window there, and growing with the interface on larger ones
        canvas.WorldPixelsPerUnit = 1.5f;
        UI.GameUiBuilder.ScaleLikeInterface(exp.AddComponent<CanvasScaler>());
        // it fades where it would cover the match HUD
        exp.AddComponent<CanvasGroup>();
        exp.GetRectTransform().SizeDelta = new Vector2(220, 70);

        var name = new Node("Text", exp);
        var nrt = name.GetRectTransform();
        nrt.SizeDelta = new Vector2(220, 40);
        nrt.AnchoredPosition = new Vector2(0, 14);
        var text = name.AddComponent<Text>();
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontStyle = FontStyle.Bold;
        // A name wider than 220 runs past its box on one line instead of wrapping down onto the
        // bar.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        var outline = name.AddComponent<Outline>();
        outline.EffectColor = new Color(0.08f, 0.08f, 0.12f, 0.9f);
        outline.EffectDistance = new Vector2(2f, -2f);
        // and a soft shadow under it, so the name reads on grass, road and roofs alike
        var shadow = name.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        shadow.EffectDistance = new Vector2(0f, -3f);

        var barBack = new Node("Back", exp);
        var brt = barBack.GetRectTransform();
        // the level's progress: thick enough to read at a glance
        brt.SizeDelta = new Vector2(136, 20);
        brt.AnchoredPosition = new Vector2(0, -15);
        var back = barBack.AddComponent<Image>();
        back.Sprite = SpriteFactory.RoundedRect(136, 20, 10, new Color(0.1f, 0.1f, 0.15f, 0.6f));
        back.RaycastTarget = false;

        // Added after "Back" so that it draws on top, and smaller by 4 at each end and 3.5 above
        // and below, which leaves a dark rim.
        var bar = new Node("Image", exp);
        var irt = bar.GetRectTransform();
        irt.SizeDelta = new Vector2(128, 13);
        irt.AnchoredPosition = new Vector2(0, -15);
        var image = bar.AddComponent<Image>();
        image.Sprite = SpriteFactory.RoundedRect(128, 13, 6.5f, Color.White);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // The bar starts empty; progress is shown by the fill, not the width, so 0.5 reveals 64 of
        // the 128.
        image.FillAmount = 0f;
        image.RaycastTarget = false;
    }


    /// <summary>The body: a soft blob in the skin's colour with a lighter belly, a glossy highlight and big eyes.</summary>
    public static Mesh BodyMesh(string skinName, Color skin)
    {
        lock (s_bodies) return BuildBody(skinName, skin);
    }

    /// <summary>
    /// Call only with s_bodies locked: the lookup, the build and the store must be one step, or two
    /// threads could build the same body and write to the dictionary at once.
    /// </summary>
    private static Mesh BuildBody(string skinName, Color skin)
    {
        // The name alone is the key, so the colour counts only on the first call for that name.
        if (s_bodies.TryGetValue(skinName, out var m)) return m;
        var belly = Color.Lerp(skin, Color.White, 0.45f);
        var shade = new Color(skin.R * 0.82f, skin.G * 0.82f, skin.B * 0.82f, 1f);
        var white = Color.FromBytes(252, 252, 252);
        var pupil = Color.FromBytes(25, 25, 35);
        var ball = Mesh.CreateSphere(18, 12);
        var b = new MeshBuilder();
        b.Add(ball, new Vector3(0, 0.5f, 0), new Vector3(BodySize.X, BodySize.Y, BodySize.Z), skin);
        b.Add(ball, new Vector3(0, 0.1f, 0), new Vector3(BodySize.X * 0.96f, 0.22f, BodySize.Z * 0.94f), shade);
        b.Add(ball, new Vector3(0, 0.4f, 0.2f), new Vector3(0.86f, 0.66f, 0.72f), belly);
        b.Add(ball, new Vector3(-0.26f, 0.86f, 0.12f), new Vector3(0.3f, 0.14f, 0.24f), Color.Lerp(skin, Color.White, 0.85f));
        b.Add(ball, new Vector3(-0.12f, 0.93f, 0.02f), new Vector3(0.1f, 0.05f, 0.08f), white);
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            b.Add(ball, new Vector3(x, 0.64f, 0.42f), new Vector3(0.32f, 0.36f, 0.22f), white);
            b.Add(ball, new Vector3(x * 1.05f, 0.62f, 0.52f), new Vector3(0.16f, 0.2f, 0.08f), pupil);
            // The offset of -0.03 is not mirrored, so both glints sit on the same side of their
            // pupils, at -0.261 and 0.201, as if lit by one lamp.
            b.Add(ball, new Vector3(x * 1.05f - 0.03f, 0.67f, 0.56f), new Vector3(0.05f, 0.05f, 0.03f), white);
            b.Add(ball, new Vector3(x * 1.45f, 0.5f, 0.44f), new Vector3(0.14f, 0.07f, 0.05f), Color.Lerp(skin, Color.FromBytes(255, 120, 140), 0.6f));
        }
        m = b.Build("Body_" + skinName);
        // Stored only after the mesh is complete, so a build that throws leaves no entry behind
        // and the next call tries again.
        s_bodies[skinName] = m;
        return m;
    }

    private static Mesh BuildCrown()
    {
        var gold = Color.FromBytes(255, 200, 40);
        var deep = Color.FromBytes(230, 160, 20);
        var gem = Color.FromBytes(230, 50, 80);
        var b = new MeshBuilder();
        b.Add(Mesh.CreateCylinder(10), new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.16f, 0.5f), gold);
        for (int k = 0; k < 5; k++)
        {
            // Five points stand 72 degrees apart on a circle of radius 0.21, the first at +Z
            // directly above the gem. For k = 1 the point lies near x 0.200, z 0.065.
            float a = k * MathF.PI * 2f / 5f;
            var p = new Vector3(DetMath.Sin(a) * 0.21f, 0.24f, DetMath.Cos(a) * 0.21f);
            b.AddCone(p, 0.14f, 0.2f, deep);
            b.AddSphere(p + new Vector3(0, 0.12f, 0), new Vector3(0.07f), gold);
        }
        b.AddSphere(new Vector3(0, 0.09f, 0.25f), new Vector3(0.09f, 0.09f, 0.04f), gem);
        return b.Build("Crown");
    }
}
