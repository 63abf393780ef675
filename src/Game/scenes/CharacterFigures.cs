/*
 * Turns a role, and for guests an outfit number, into a posed, coloured and animated scene object.
 * The public builders pick a Look, which is plain data for colours, hair, hat and trim, and hand
 * it to the private Build. That method lays out the bones, gathers geometry into one mesh builder
 * per bone (AddHair and AddHat feed the same builders through a delegate), turns the builders into
 * renderers, and then adds the animation player, controller and collider. The order matters:
 * geometry added after the renderers are made would not show. Meshes and material are made anew
 * for each figure, while the animation clips are shared between figures.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.ActionStage;

namespace Larkmoor.Scenes;

/// <summary>
/// Builds the hotel's characters in code: rounded low-poly figures (capsule limbs, sphere head and hands, hair
/// and hats from code-built meshes) dressed by role, standing on the root's origin and facing its +z. Each
/// carries an animation player over an 11-part rig with one clip per animation state, a
/// <see cref="MobAnimationController"/> wired to them, and a capsule collider with a rigidbody marker.
/// </summary>
public static class CharacterFigures
{
    /// <summary>How many distinct guest outfits there are; outfit indices wrap around.</summary>
    public const int GuestOutfitCount = 10;

    /// <summary>
    /// Staff pass -1 as the outfit, which ends up in CharacterFigure.OutfitIndex and tells them
    /// apart from guests, whose index is 0 to 9.
    /// </summary>
    public static CharacterFigure BuildAdministrator(Transform? parent) => Build(Looks.Administrator, FigureRole.Administrator, -1, parent);

    public static CharacterFigure BuildBellboy(Transform? parent) => Build(Looks.Bellboy, FigureRole.Bellboy, -1, parent);

    public static CharacterFigure BuildCleaner(Transform? parent) => Build(Looks.Cleaner, FigureRole.Cleaner, -1, parent);

    public static CharacterFigure BuildPianist(Transform? parent) => Build(Looks.Pianist, FigureRole.Pianist, -1, parent);

    /// <summary>A guest in outfit <paramref name="outfitIndex"/> (any integer; it wraps over the outfits).</summary>
    public static CharacterFigure BuildGuest(Transform? parent, int outfitIndex)
    {
        // The remainder of a negative number is negative in C#, so the count is added and the
        // remainder taken again: -3 gives -3, then 7, and stays 7; 23 gives 3, then 13, then 3.
        // Adding after the first remainder keeps the sum between 1 and 19, so even extreme
        // integers cannot overflow.
        int i = ((outfitIndex % GuestOutfitCount) + GuestOutfitCount) % GuestOutfitCount;
        // The wrapped index is passed on, not the caller's number, so outfit 23 is named "Guest 3"
        // and reports OutfitIndex 3.
        return Build(Looks.Guest(i), FigureRole.Guest, i, parent);
    }

    /// <summary>The figure for a role; guests take outfit <paramref name="outfitIndex"/>.</summary>
    public static CharacterFigure Build(FigureRole role, Transform? parent, int outfitIndex = 0) => role switch
    {
        FigureRole.Administrator => BuildAdministrator(parent),
        FigureRole.Bellboy => BuildBellboy(parent),
        FigureRole.Cleaner => BuildCleaner(parent),
        FigureRole.Pianist => BuildPianist(parent),
        FigureRole.Guest => BuildGuest(parent, outfitIndex),
        _ => throw new ArgumentOutOfRangeException(nameof(role)),
    };

    // ----- the body -----

    private const float HipHeight = 0.74f;

    /// <summary>
    /// Expects a guest look and its outfit index to come from the same wrapped number, since the
    /// index is only recorded here and does not select the look. The look is read and not changed,
    /// which matters because the staff looks are single shared instances.
    /// </summary>
    private static CharacterFigure Build(Look look, FigureRole role, int outfit, Transform? parent)
    {
        var root = new SceneObject(role == FigureRole.Guest ? $"Guest {outfit}" : role.ToString(), null, parent);
        // Every part of one rig piece goes into that piece's single mesh, coloured per vertex: one draw per piece.
        var pieces = new Dictionary<Transform, MeshBuilder>();
        // Position, scale and rotation are in the space of the bone given as parent, so the
        // geometry moves rigidly with that bone. A part gets no scene object of its own and cannot
        // be moved or hidden separately later.
        void Part(Transform parent, string name, Mesh mesh, Color color, Vector3 position, Vector3? scale = null, Quaternion? rotation = null)
        {
            // The first part on a bone creates its builder. Each of the 11 bones receives at least
            // one part below, so a figure ends up with 11 renderers.
            if (!pieces.TryGetValue(parent, out var b)) pieces[parent] = b = new MeshBuilder();
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale
            // along the mesh's own axes, then turn, then move. Another order would skew turned
            // parts or shift them off their place.
            var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                * Matrix4x4.CreateTranslation(position);
            b.AddMesh(mesh, m, color);
        }

        var model = new SceneObject("Model", null, root.Transform);
        var rig = new AnimationRig();
        var bones = new Transform[FigureRig.BoneCount];
        // The position is relative to the bone above, so a parent has to be made before its
        // children. The index both names the bone and selects its slot in the array.
        Transform Bone(int index, Transform under, Vector3 at)
        {
            var o = new SceneObject(FigureRig.Names[index], null, under);
            o.Transform.LocalPosition = at;
            bones[index] = o.Transform;
            return o.Transform;
        }

        // Heights add up down the chain from the hips at 0.74. The head bone sits at 0.74 + 0.56 =
        // 1.30, and a face sphere of radius 0.2 centred 0.2 above it tops out at 1.70, which is
        // FigureRig.Height. Changing one of these offsets means changing that constant too.
        var hips = Bone(FigureRig.Hips, model.Transform, new Vector3(0f, HipHeight, 0f));
        var torso = Bone(FigureRig.Torso, hips, Vector3.Zero);
        var head = Bone(FigureRig.Head, torso, new Vector3(0f, 0.56f, 0f));
        // With the figure facing +z, left is negative x. The shoulder is at 0.74 + 0.47 = 1.21 and
        // the elbow 0.27 lower, at 0.94.
        var armL = Bone(FigureRig.ArmL, torso, new Vector3(-0.25f, 0.47f, 0f));
        var foreL = Bone(FigureRig.ForearmL, armL, new Vector3(0f, -0.27f, 0f));
        var armR = Bone(FigureRig.ArmR, torso, new Vector3(0.25f, 0.47f, 0f));
        var foreR = Bone(FigureRig.ForearmR, armR, new Vector3(0f, -0.27f, 0f));
        // Legs hang from the hips and not the torso, so bending the torso leaves them in place.
        // The knee comes to 0.74 - 0.36 = 0.38 above the root.
        var legL = Bone(FigureRig.LegL, hips, new Vector3(-0.1f, 0f, 0f));
        var shinL = Bone(FigureRig.ShinL, legL, new Vector3(0f, -0.36f, 0f));
        var legR = Bone(FigureRig.LegR, hips, new Vector3(0.1f, 0f, 0f));
        var shinR = Bone(FigureRig.ShinR, legR, new Vector3(0f, -0.36f, 0f));
        // Bones are registered in a separate pass so that their order in the rig follows the
        // FigureRig indices, whatever order they were created in. An index without a Bone call
        // above would hand a null to the rig.
        for (int i = 0; i < bones.Length; i++) rig.AddBone(FigureRig.Names[i], bones[i]);

        // Torso, pelvis and what is worn over them.
        Part(torso, "Body", Mesh.CreateCapsule(0.2f, 0.62f, 14), look.Top, new Vector3(0f, 0.27f, 0f), new Vector3(1f, 1f, 0.82f));
        Part(hips, "Pelvis", Mesh.CreateCapsule(0.19f, 0.34f, 14), look.Bottom, new Vector3(0f, 0.02f, 0f), new Vector3(1f, 1f, 0.8f));
        Part(torso, "Neck", Mesh.CreateCylinder(0.07f, 0.12f, 10), look.Skin, new Vector3(0f, 0.56f, 0f));
        // The body's radius of 0.2 is flattened by 0.82 to a depth of 0.164, and the panel's face
        // lies at 0.155 + 0.02 = 0.175, so it stands just proud of the chest. The long panel runs
        // from -0.05 to 0.45 in torso space, the short one from 0.21 to 0.51.
        if (look.Front is Color front)
            Part(torso, "Front", Mesh.CreateBox(new Vector3(0.16f, look.FrontLong ? 0.5f : 0.3f, 0.04f)), front,
                new Vector3(0f, look.FrontLong ? 0.2f : 0.36f, 0.155f));
        if (look.Badge is Color badge)
            Part(torso, "Badge", Mesh.CreateBox(new Vector3(0.07f, 0.04f, 0.03f)), badge, new Vector3(0.1f, 0.38f, 0.16f));
        // Three buttons run down the middle at 0.42, 0.31 and 0.20 in torso space.
        if (look.Buttons is Color buttons)
            for (int i = 0; i < 3; i++)
                Part(torso, "Button", Mesh.CreateSphere(0.022f, 8), buttons, new Vector3(0f, 0.42f - 0.11f * i, 0.168f));
        if (look.Tie is Color tie)
            Part(torso, "Bow", Mesh.CreateBox(new Vector3(0.12f, 0.045f, 0.03f)), tie, new Vector3(0f, 0.51f, 0.155f));

        // Head and face.
        Part(head, "Face", Mesh.CreateSphere(0.2f), look.Skin, new Vector3(0f, 0.2f, 0f));
        var eye = Palette.Slate;
        Part(head, "EyeL", Mesh.CreateSphere(0.026f, 8), eye, new Vector3(-0.07f, 0.22f, 0.18f));
        Part(head, "EyeR", Mesh.CreateSphere(0.026f, 8), eye, new Vector3(0.07f, 0.22f, 0.18f));
        Part(head, "Nose", Mesh.CreateSphere(0.03f, 8), Shade(look.Skin, 0.92f), new Vector3(0f, 0.16f, 0.2f));
        // The local function is passed as a delegate, so hair and hat land in the head's builder
        // along with the face and follow the head bone.
        AddHair(head, look, Part);
        AddHat(head, look, Part);

        // Limbs: sleeves, forearms with hands, trouser legs with shoes.
        foreach (var (arm, fore) in new[] { (armL, foreL), (armR, foreR) })
        {
            Part(arm, "UpperArm", Mesh.CreateCapsule(0.068f, 0.32f, 10), look.Top, new Vector3(0f, -0.13f, 0f));
            // A look without a forearm colour gets a long sleeve in the top's colour; setting it
            // to the skin colour gives a short sleeve.
            Part(fore, "Forearm", Mesh.CreateCapsule(0.06f, 0.26f, 10), look.Forearm ?? look.Top, new Vector3(0f, -0.1f, 0f));
            Part(fore, "Hand", Mesh.CreateSphere(0.072f, 10), look.Skin, new Vector3(0f, -0.26f, 0f));
        }
        foreach (var (leg, shin) in new[] { (legL, shinL), (legR, shinR) })
        {
            Part(leg, "Thigh", Mesh.CreateCapsule(0.09f, 0.4f, 10), look.Bottom, new Vector3(0f, -0.17f, 0f));
            Part(shin, "Shin", Mesh.CreateCapsule(0.08f, 0.36f, 10), look.Bottom, new Vector3(0f, -0.15f, 0f));
            // The quarter turn about x swings the capsule's long axis from y to z, so the shoe
            // lies flat and points forward. The widening in x is along the turning axis and is
            // unaffected. The shoe's centre is 0.38 - 0.33 = 0.05 above the root.
            Part(shin, "Shoe", Mesh.CreateCapsule(0.07f, 0.26f, 10), look.Shoes, new Vector3(0f, -0.33f, 0.05f),
                new Vector3(1.1f, 1f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        }
        // The hand points are children of the forearms, so carried things follow the elbow. They
        // are not registered in the rig and carry no mesh; each lies 0.02 below the hand sphere's
        // centre and 0.04 in front of it.
        var handL = new SceneObject("HandPointL", null, foreL).Transform;
        handL.LocalPosition = new Vector3(0f, -0.28f, 0.04f);
        var handR = new SceneObject("HandPointR", null, foreR).Transform;
        handR.LocalPosition = new Vector3(0f, -0.28f, 0.04f);

        // One material serves all the renderers of this figure, so changing it alters the whole
        // figure but no other one.
        var material = new Material(ShaderKind.Lit, Color.White, "Figure");
        foreach (var (piece, builder) in pieces)
            piece.SceneObject.Add(new MeshRenderer { Mesh = builder.ToMesh(piece.SceneObject.Name), Material = material });

        // The player comes first because the controller is built around it. Both sit on the model
        // child, while the collider, rigidbody and CharacterFigure sit on the root.
        var player = model.Add(new AnimationPlayer { Rig = rig });
        var controller = model.Add(MakeController(player));

        var collider = root.Add(new CapsuleCollider { Center = new Vector3(0f, 0.86f, 0f), Radius = 0.3f, Height = 1.8f });
        root.Add(new Rigidbody());
        // Added last, once everything it refers to exists; its reference properties have no usable
        // value until they are set here.
        return root.Add(new CharacterFigure
        {
            Role = role,
            OutfitIndex = outfit,
            Model = model,
            Rig = rig,
            Player = player,
            Controller = controller,
            Head = head,
            LeftHand = handL,
            RightHand = handR,
            Collider = collider,
        });
    }

    /// <summary>A controller with a fresh transition per state over the shared clips.</summary>
    private static MobAnimationController MakeController(AnimationPlayer player)
    {
        // Wraps a clip in a new transition, so figures share the clip but not the transition
        // object. IdleCarry relies on the default fade; the other states give their own.
        static AnimationTransition T(AnimationClip clip, float fade = 0.25f) => new(clip, fade);
        return new MobAnimationController
        {
            Player = player,
            Idle = T(FigureClips.Idle, 0.3f),
            Idle2 = T(FigureClips.Idle2, 0.4f),
            IdleTransition = T(FigureClips.IdleTransition, 0.3f),
            Idle2Transition = T(FigureClips.Idle2Transition, 0.3f),
            IdleCarry = T(FigureClips.IdleCarry),
            Move = T(FigureClips.Move, 0.15f),
            Carry1 = T(FigureClips.Carry1, 0.15f),
            Carry2 = T(FigureClips.Carry2, 0.15f),
            Offer = T(FigureClips.Offer, 0.2f),
            Push = T(FigureClips.Push, 0.2f),
            Welcome = T(FigureClips.Welcome, 0.2f),
            End = T(FigureClips.End, 0.3f),
            Interaction = T(FigureClips.Interaction, 0.2f),
            Cleaning = T(FigureClips.Cleaning, 0.2f),
            IdleSit = T(FigureClips.IdleSit, 0.35f),
            IdleSitOkay = T(FigureClips.IdleSitOkay, 0.2f),
            IdleSitDiscontent = T(FigureClips.IdleSitDiscontent, 0.2f),
            IdleSitBar = T(FigureClips.IdleSitBar, 0.35f),
            IdleSitBarOkay = T(FigureClips.IdleSitBarOkay, 0.2f),
            IdleSitBarDiscontent = T(FigureClips.IdleSitBarDiscontent, 0.2f),
            PlayPiano = T(FigureClips.PlayPiano, 0.3f),
            Sings = T(FigureClips.Sings, 0.25f),
            Need = T(FigureClips.Need, 0.2f),
            Okay = T(FigureClips.Okay, 0.15f),
            Discontent = T(FigureClips.Discontent, 0.15f),
            LooksOut = T(FigureClips.LooksOut, 0.3f),
            WateringPlant = T(FigureClips.WateringPlant, 0.25f),
        };
    }

    private static void AddHair(Transform head, Look look, PartAdder part)
    {
        // Leaves before the cap mesh is made, so a bald head costs nothing extra.
        if (look.Hair == HairStyle.None) return;
        var mat = look.HairColor;
        // The cap is a sphere as large as the face, squashed, raised and set back. For Short its
        // top is 0.27 + 0.2 × 0.78 = 0.426, above the skull's 0.4, while its front reaches -0.03 +
        // 0.2 × 1.06 = 0.182, short of the face's 0.2, which keeps the face clear.
        var cap = Mesh.CreateSphere(0.2f);
        switch (look.Hair)
        {
            case HairStyle.Short:
                part(head, "Hair", cap, mat, new Vector3(0f, 0.27f, -0.03f), new Vector3(1.08f, 0.78f, 1.06f));
                break;
            case HairStyle.Slick:
                part(head, "Hair", cap, mat, new Vector3(0f, 0.26f, -0.045f), new Vector3(1.06f, 0.74f, 1.02f));
                break;
            case HairStyle.Bun:
                part(head, "Hair", cap, mat, new Vector3(0f, 0.26f, -0.035f), new Vector3(1.08f, 0.8f, 1.06f));
                part(head, "Bun", Mesh.CreateSphere(0.09f, 12), mat, new Vector3(0f, 0.38f, -0.14f));
                break;
            case HairStyle.Long:
                part(head, "Hair", cap, mat, new Vector3(0f, 0.26f, -0.035f), new Vector3(1.1f, 0.8f, 1.08f));
                // Flattening by 0.6 gives a half depth of 0.102 around z = -0.09, so the hair
                // reaches no further forward than 0.012 and stays behind the face.
                part(head, "HairBack", Mesh.CreateCapsule(0.17f, 0.5f), mat, new Vector3(0f, 0.12f, -0.09f), new Vector3(1.15f, 1f, 0.6f));
                break;
        }
    }

    private static void AddHat(Transform head, Look look, PartAdder part)
    {
        // Style None matches no case and adds nothing. Hair is added regardless of the hat, so a
        // hat has to fit over the cap of the hair styles it is combined with.
        switch (look.Hat)
        {
            case HatStyle.Pillbox:
                // A brim of 0 with a thickness above 0 selects the lid in HatMesh, not a brim. Hat
                // and band are turned separately, so their angles must match to stay parallel.
                part(head, "Hat", HatMesh(0.15f, 0.13f, 0f, 0.025f), (look.HatColor), new Vector3(0f, 0.41f, -0.01f),
                    null, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f));
                part(head, "HatBand", Mesh.CreateCylinder(0.152f, 0.03f), (look.HatBand), new Vector3(0f, 0.37f, -0.01f),
                    null, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f));
                break;
            case HatStyle.SunHat:
                // The hat's base is at 0.34 and the band covers 0.35 to 0.39, with a radius of
                // 0.172 against the crown's 0.17 so that it shows outside it. The negative turn
                // about x leans the hat back and lifts the front of the brim.
                part(head, "Hat", HatMesh(0.17f, 0.15f, 0.34f, 0.022f), (look.HatColor), new Vector3(0f, 0.34f, -0.01f),
                    null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f));
                part(head, "HatBand", Mesh.CreateCylinder(0.172f, 0.04f), (look.HatBand), new Vector3(0f, 0.37f, -0.01f),
                    null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f));
                break;
            case HatStyle.Scarf:
                // With brim and thickness both 0, HatMesh returns the bare crown. Its radius of
                // 0.212 clears the head's 0.2, and HatBand is not used for this style.
                part(head, "Scarf", HatMesh(0.212f, 0.09f, 0f, 0f), (look.HatColor), new Vector3(0f, 0.3f, -0.02f),
                    new Vector3(1f, 1f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                break;
        }
    }

    /// <summary>A hat made in code: a crown cylinder and, when <paramref name="brim"/> is above 0, a flat brim.</summary>
    private static Mesh HatMesh(float crown, float height, float brim, float brimThickness)
    {
        // The crown is raised by half its height so the hat's base is at y = 0, which is also the
        // point it tilts around. The thickness has two uses: for a brim above 0 it is the brim's,
        // and otherwise, if above 0, it is that of a lid 4% wider than the crown, centred on the
        // crown's top.
        var b = new MeshBuilder();
        b.AddMesh(Mesh.CreateCylinder(crown, height, 18), Matrix4x4.CreateTranslation(0f, height * 0.5f, 0f));
        if (brim > 0f)
            b.AddMesh(Mesh.CreateCylinder(brim, brimThickness, 24), Matrix4x4.CreateTranslation(0f, brimThickness * 0.5f, 0f));
        else if (brimThickness > 0f)
            b.AddMesh(Mesh.CreateCylinder(crown * 1.04f, brimThickness, 18), Matrix4x4.CreateTranslation(0f, height, 0f));
        return b.ToMesh("Hat");
    }

    /// <summary>
    /// A named delegate is needed because Action cannot carry optional parameters, and the hair and
    /// hat code leaves out scale or rotation. The defaults used in those calls come from here, so
    /// keep them equal to those of Part.
    /// </summary>
    private delegate void PartAdder(Transform parent, string name, Mesh mesh, Color color, Vector3 position,
        Vector3? scale = null, Quaternion? rotation = null);

    /// <summary>
    /// Factors below 1 darken and alpha is kept. Nothing is clamped here, so a factor above 1 can
    /// push a channel past its range.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // ----- looks -----

    private enum HairStyle { None, Short, Slick, Bun, Long }

    private enum HatStyle { None, Pillbox, SunHat, Scarf }

    /// <summary>
    /// Null in Front, Badge, Buttons or Tie means the piece is not built, and FrontLong counts only
    /// when Front is set. Hat has no initialiser, so it starts as the enum's first value, None.
    /// </summary>
    private sealed record Look
    {
        public Color Skin = Color.Hex("#F1C9A5");
        public Color Top = Color.White;
        public Color? Forearm;
        public Color Bottom = Color.Hex("#3B4A6B");
        public Color Shoes = Color.Hex("#3A2E2A");
        public Color? Front;
        public bool FrontLong;
        public Color? Badge;
        public Color? Buttons;
        public Color? Tie;
        public HairStyle Hair = HairStyle.Short;
        public Color HairColor = Color.Hex("#4A3022");
        public HatStyle Hat;
        public Color HatColor = Color.White;
        public Color HatBand = Color.White;
    }

    private static class Looks
    {
        private static readonly Color[] Skins =
            [Color.Hex("#F6D3B8"), Color.Hex("#E9B894"), Color.Hex("#C98E66"), Color.Hex("#A86F4C"), Color.Hex("#7A4E34")];

        private static readonly Color[] Hairs =
            [Color.Hex("#2E2320"), Color.Hex("#5A3A22"), Color.Hex("#A0652F"), Color.Hex("#D9B36C"), Color.Hex("#8C8C8C"), Color.Hex("#1E1E24")];

        /// <summary>Guest outfits: top, trousers, hat colour.</summary>
        private static readonly (Color Top, Color Bottom, Color Accent)[] Outfits =
        [
            (Color.Hex("#E8B04B"), Color.Hex("#3B4A6B"), Color.Hex("#F4E6C8")),
            (Color.Hex("#A98BD6"), Color.Hex("#5E6270"), Color.Hex("#EAD9F2")),
            (Color.Hex("#6FB7E0"), Color.Hex("#C9B48A"), Color.Hex("#F6F0E0")),
            (Color.Hex("#E98FA6"), Color.Hex("#F0E9DD"), Color.Hex("#F7D6DF")),
            (Color.Hex("#8FA35A"), Color.Hex("#6B4F3A"), Color.Hex("#E9DDB8")),
            (Color.Hex("#F29A4A"), Color.Hex("#4D6E9E"), Color.Hex("#F8E3C4")),
            (Color.Hex("#8E4A7A"), Color.Hex("#444650"), Color.Hex("#E7C8DD")),
            (Color.Hex("#8FD6C0"), Color.Hex("#7C6A58"), Color.Hex("#F3EBD4")),
            (Color.Hex("#A3434E"), Color.Hex("#BFA07A"), Color.Hex("#F1DCC4")),
            (Color.Hex("#4262C4"), Color.Hex("#B8BCC6"), Color.Hex("#DDE5F6")),
        ];

        /// <summary>
        /// Needs an index from 0 to 9, which BuildGuest ensures; others throw at the array.
        /// GuestOutfitCount must be kept equal to the number of outfits.
        /// </summary>
        public static Look Guest(int i)
        {
            var o = Outfits[i];
            // The switch binds tighter than the plus, so its result is 1 to 4 and never None.
            // Guests 0, 1, 2 and 3 get Short, Slick, Long and Bun, and then the cycle repeats. The
            // cast depends on the order of HairStyle.
            var hair = (HairStyle)(1 + (i * 3 % 4) switch { 0 => 0, 1 => 2, 2 => 3, _ => 1 });
            // Skin repeats every 5 guests and hair colour every 6, so guests 0 and 5 share a skin
            // but not a hair colour. Sun hats go to guests 3 and 7, who both have a bun. Guests 0,
            // 3, 6 and 9 have bare forearms, whose index formula must stay the same as the one for
            // Skin.
            return new Look
            {
                Skin = Skins[(i * 3 + 1) % Skins.Length],
                Top = o.Top,
                Bottom = o.Bottom,
                Shoes = Shade(o.Bottom, 0.55f),
                Hair = hair,
                HairColor = Hairs[(i * 5 + 2) % Hairs.Length],
                Hat = i % 4 == 3 ? HatStyle.SunHat : HatStyle.None,
                HatColor = o.Accent,
                HatBand = o.Top,
                Forearm = i % 3 == 0 ? Skins[(i * 3 + 1) % Skins.Length] : null,
            };
        }

        public static readonly Look Administrator = new()
        {
            Top = Palette.Teal,
            Bottom = Palette.Slate,
            Front = Color.Hex("#F7F3EA"),
            Badge = Palette.Gold,
            Tie = Palette.Coral,
            Hair = HairStyle.Bun,
            HairColor = Color.Hex("#5A3A22"),
            Skin = Color.Hex("#EFC4A0"),
        };

        public static readonly Look Bellboy = new()
        {
            Top = Color.Hex("#D9443A"),
            Bottom = Palette.Slate,
            Buttons = Palette.Gold,
            Hair = HairStyle.Short,
            HairColor = Color.Hex("#A0652F"),
            Hat = HatStyle.Pillbox,
            HatColor = Color.Hex("#D9443A"),
            HatBand = Palette.Gold,
            Skin = Color.Hex("#E9B894"),
        };

        /// <summary>
        /// The forearm colour is set apart from Skin here, so changing one leaves the other as it
        /// is.
        /// </summary>
        public static readonly Look Cleaner = new()
        {
            Top = Palette.Green,
            Bottom = Color.Hex("#4E8F3C"),
            Front = Color.Hex("#F6F4EE"),
            FrontLong = true,
            Forearm = Color.Hex("#F1C9A5"),
            Hair = HairStyle.Long,
            HairColor = Color.Hex("#2E2320"),
            Hat = HatStyle.Scarf,
            HatColor = Color.Hex("#FFE08A"),
            Skin = Color.Hex("#C98E66"),
        };

        public static readonly Look Pianist = new()
        {
            Top = Color.Hex("#23252F"),
            Bottom = Color.Hex("#23252F"),
            Front = Color.White,
            Tie = Palette.Red,
            Hair = HairStyle.Slick,
            HairColor = Color.Hex("#1E1E24"),
            Skin = Color.Hex("#F6D3B8"),
            Shoes = Color.Hex("#111114"),
        };
    }
}
