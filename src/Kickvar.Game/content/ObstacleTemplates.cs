/*
 * Turns a catalogue entry and its JSON data into a Template whose callback builds the obstacle's
 * object tree. The callback creates a Kit, which sets up the root, its controller, its body and
 * the empty indicator; the builder chosen by the entry's kind then adds parts through the Kit, and
 * Finish closes the job. The parts share state through two controller lists: ChangeColorObject for
 * parts in the kind's colour and meshColiderObjects for solid ones. Finish measures the solid list
 * to size the root's colliders and the indicator plate, so a part added or moved after it would be
 * left out.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Builds the template object of each obstacle kind from primitives, following the catalogue file's members
/// ("kind", "shape", "size", "trim", "anim", "Gforce", "radius", "Speed", "reach", …).
/// <para>
/// Scale: one unit is about a metre of a small pitch 20 wide (x −10 … 10) and 40 long (z −20 … 20) with the
/// goal at +z; the ball's radius is about 0.25. Obstacles fit a 2.4 × 2.4 footprint and stand 0.5–2 high, so
/// neighbours 2.6 apart leave the ball a way through. Every template's pivot is on the ground at the centre
/// of its footprint, so the root rests at y = 0 of the obstacle holder.
/// </para>
/// Every template: root with <see cref="object_controller"/>, the kind's tag and a kinematic body (frozen,
/// no gravity, so contacts never push it); first child the selection indicator (a flat plate under the
/// footprint, hidden outside the builder); then the visible parts. Colliding parts carry exact mesh shapes
/// (listed in <c>meshColiderObjects</c>), coloured parts are listed in <c>ChangeColorObject</c>; the root has
/// a box and a convex mesh around everything, for touching and overlap tests in the builder.
/// </summary>
public static class ObstacleTemplates
{
    private static readonly Color Dark = new(0.16f, 0.17f, 0.2f);
    /// <summary>
    /// Reaches figures through Paint, not Part, so skin is not in ChangeColorObject and keeps this
    /// colour whatever colour the entry has.
    /// </summary>
    private static readonly Color Skin = new(0.93f, 0.74f, 0.6f);
    private static readonly Color Hair = new(0.2f, 0.13f, 0.08f);
    private static readonly Color Steel = new(0.78f, 0.8f, 0.84f);

    /// <summary>The template of a catalogue entry; its copies get the entry's id, rotatability and colour.</summary>
    public static Template For(InventoryItems item, JsonObject data)
    {
        Template? self = null;
        // The callback captures the variable, not its value, so self is filled in once the
        // constructor returns. The callback has to run after that for the goalkeeper to receive a
        // real template.
        self = new Template(item.kind + item.Name, world =>
        {
            // A new Kit for each run gives each build its own root and its own part lists.
            var b = new Kit(world, item, data);
            switch (item.kind)
            {
                case "block":
                case "wall":
                case "pillar":
                case "ramp":
                case "cone":
                case "bar":
                case "gate":
                    StaticShape(b, item.kind, b.Root.transform); break;
                case "turning": case "moving": case "growing": case "blinking": Animated(b); break;
                case "defender": Defenders(b); break;
                case "runner": Runner(b); break;
                case "pushfield": case "pullfield": Field(b, item.kind == "pushfield"); break;
                case "logo": Logo(b); break;
                case "goalkeeper": Keeper(b, self!); break;
                // An unknown kind still yields a usable obstacle: it is built as a block, and its
                // "shape" is looked up among the block variants.
                default: StaticShape(b, "block", b.Root.transform); break;
            }
            return b.Finish();
        });
        return self;
    }

    // ---------------- static shapes ----------------

    private static void StaticShape(Kit b, string family, Transform parent)
    {
        // Sizes are multiplied into the meshes and offsets, so the transforms keep a scale of one.
        // The parent is the root for a still obstacle and the Mover group for an animated one.
        float s = b.Size;
        var key = family + ":" + b.Shape;
        // A shape the family lacks falls back to the plain variant: "ramp:tall" becomes "ramp:". A
        // family with no cases at all matches nothing below and adds no part, which leaves Finish
        // to use its stand-by outline.
        if (!Shapes.Contains(key)) key = family + ":";
        switch (key)
        {
            case "block:low":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(1.4f, 0.6f, 1.0f) * s, 0.1f * s));
                // Slightly wider than the body, (1.42 − 1.4) / 2 = 0.01 out on each side at size
                // 1, so the faces do not coincide and flicker. Box takes its centre in the mesh,
                // hence no offset on the object.
                b.Trim(parent, "Stripe", ObstacleMeshes.Box(new Vector3(1.42f, 0.1f, 1.02f) * s, new Vector3(0, 0.3f * s, 0)));
                break;
            case "block:tall":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(0.8f, 1.5f, 0.8f) * s, 0.12f * s));
                b.Trim(parent, "Cap", ObstacleMeshes.RoundedBox(new Vector3(0.86f, 0.14f, 0.86f) * s, 0.05f * s), new Vector3(0, 1.5f * s, 0));
                break;
            case "block:barrel":
                b.Part(parent, "Body", ObstacleMeshes.Cylinder(0.9f * s, 1.1f * s));
                b.Trim(parent, "HoopLow", ObstacleMeshes.Cylinder(0.94f * s, 0.08f * s, 0.22f * s));
                b.Trim(parent, "HoopHigh", ObstacleMeshes.Cylinder(0.94f * s, 0.08f * s, 0.8f * s));
                break;
            case "block:":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(1.0f, 1.0f, 1.0f) * s, 0.12f * s));
                b.Trim(parent, "Cap", ObstacleMeshes.RoundedBox(new Vector3(0.8f, 0.08f, 0.8f) * s, 0.03f * s), new Vector3(0, 1.0f * s, 0));
                break;

            case "wall:low":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(2.2f, 0.6f, 0.35f) * s, 0.08f * s));
                b.Trim(parent, "Coping", ObstacleMeshes.RoundedBox(new Vector3(2.26f, 0.1f, 0.45f) * s, 0.04f * s), new Vector3(0, 0.6f * s, 0));
                break;
            case "wall:posts":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(1.7f, 0.9f, 0.3f) * s, 0.06f * s));
                // The wall body ends at x = ±0.85 and the posts are centred at ±0.95, so they
                // overlap its ends and leave no slit between wall and post.
                b.Trim(parent, "PostL", ObstacleMeshes.Capsule(0.36f * s, 1.15f * s, 0, -0.95f * s));
                b.Trim(parent, "PostR", ObstacleMeshes.Capsule(0.36f * s, 1.15f * s, 0, 0.95f * s));
                break;
            case "wall:tall":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(1.6f, 1.5f, 0.3f) * s, 0.1f * s));
                b.Trim(parent, "Band", ObstacleMeshes.Box(new Vector3(1.62f, 0.12f, 0.32f) * s, new Vector3(0, 1.1f * s, 0)));
                break;
            case "wall:":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(2.0f, 1.0f, 0.35f) * s, 0.08f * s));
                b.Trim(parent, "Coping", ObstacleMeshes.RoundedBox(new Vector3(2.08f, 0.12f, 0.45f) * s, 0.05f * s), new Vector3(0, 1.0f * s, 0));
                break;

            case "pillar:capsule":
                b.Part(parent, "Body", ObstacleMeshes.Capsule(0.6f * s, 1.7f * s, 0));
                b.Trim(parent, "Base", ObstacleMeshes.Cylinder(0.8f * s, 0.12f * s));
                break;
            case "pillar:square":
                b.Part(parent, "Body", ObstacleMeshes.RoundedBox(new Vector3(0.6f, 1.7f, 0.6f) * s, 0.1f * s));
                b.Trim(parent, "Base", ObstacleMeshes.RoundedBox(new Vector3(0.8f, 0.16f, 0.8f) * s, 0.05f * s));
                b.Trim(parent, "Top", ObstacleMeshes.RoundedBox(new Vector3(0.76f, 0.14f, 0.76f) * s, 0.05f * s), new Vector3(0, 1.7f * s, 0));
                break;
            case "pillar:twin":
                b.Part(parent, "BodyL", ObstacleMeshes.Capsule(0.45f * s, 1.5f * s, 0, -0.45f * s));
                b.Part(parent, "BodyR", ObstacleMeshes.Capsule(0.45f * s, 1.5f * s, 0, 0.45f * s));
                b.Trim(parent, "Base", ObstacleMeshes.RoundedBox(new Vector3(1.4f, 0.12f, 0.6f) * s, 0.05f * s));
                break;
            case "pillar:":
                b.Part(parent, "Body", ObstacleMeshes.Cylinder(0.6f * s, 1.6f * s));
                b.Trim(parent, "Base", ObstacleMeshes.Cylinder(0.82f * s, 0.14f * s));
                b.Trim(parent, "Ball", ObstacleMeshes.Sphere(0.5f * s, new Vector3(0, 1.72f * s, 0)));
                break;

            case "ramp:double":
                b.Part(parent, "Up", ObstacleMeshes.Shift(ObstacleMeshes.Wedge(1.4f * s, 0.5f * s, 0.8f * s), new Vector3(0, 0, -0.4f * s)));
                // The same wedge mirrored in z and then moved forward, so the high edges of both
                // halves meet at z = 0 under the ridge. Each half is its own part because one mesh
                // with both slopes would need a different shape function.
                b.Part(parent, "Down", ObstacleMeshes.Bake(ObstacleMeshes.Wedge(1.4f * s, 0.5f * s, 0.8f * s), new Vector3(1, 1, -1), new Vector3(0, 0, 0.4f * s)));
                b.Trim(parent, "Ridge", ObstacleMeshes.BarX(0.12f * s, 1.44f * s, new Vector3(0, 0.5f * s, 0)));
                break;
            case "ramp:":
                b.Part(parent, "Body", ObstacleMeshes.Wedge(1.4f * s, 0.55f * s, 1.6f * s));
                b.Trim(parent, "Lip", ObstacleMeshes.Box(new Vector3(1.44f, 0.08f, 0.12f) * s, new Vector3(0, 0.55f * s, 0.78f * s)));
                break;

            case "cone:tall":
                b.Trim(parent, "Plate", ObstacleMeshes.RoundedBox(new Vector3(0.8f, 0.08f, 0.8f) * s, 0.03f * s));
                b.Part(parent, "Body", ObstacleMeshes.Cone(0.6f * s, 1.4f * s, 0.08f * s));
                // Without a collider the band changes neither what the ball hits nor the outline
                // that Finish measures.
                b.Trim(parent, "Band", ObstacleMeshes.Cone(0.42f * s, 0.4f * s, 0.5f * s), collide: false);
                break;
            case "cone:pyramid":
                b.Part(parent, "Body", ObstacleMeshes.Pyramid(1.0f * s, 1.0f * s));
                b.Trim(parent, "Tip", ObstacleMeshes.Sphere(0.16f * s, new Vector3(0, 1.0f * s, 0)));
                break;
            case "cone:dome":
                b.Part(parent, "Body", ObstacleMeshes.Sphere(1.1f * s, Vector3.Zero, 0.9f));
                b.Trim(parent, "Rim", ObstacleMeshes.Cylinder(1.16f * s, 0.08f * s));
                break;
            case "cone:":
                b.Trim(parent, "Plate", ObstacleMeshes.RoundedBox(new Vector3(0.85f, 0.08f, 0.85f) * s, 0.03f * s));
                b.Part(parent, "Body", ObstacleMeshes.Cone(0.72f * s, 0.95f * s, 0.08f * s));
                b.Trim(parent, "Band", ObstacleMeshes.Cone(0.46f * s, 0.3f * s, 0.4f * s), collide: false);
                break;

            case "bar:high":
                Posts(b, parent, 2.0f * s, 1.1f * s, 0.14f * s);
                b.Part(parent, "Bar", ObstacleMeshes.BarX(0.14f * s, 2.0f * s, new Vector3(0, 1.0f * s, 0)));
                break;
            case "bar:double":
                Posts(b, parent, 2.0f * s, 0.95f * s, 0.14f * s);
                // At size 1 the bars span 0.29–0.41 and 0.79–0.91 in height, which leaves a gap of
                // 0.38. That is less than the ball's diameter of about 0.5, so it cannot slip
                // between them.
                b.Part(parent, "BarLow", ObstacleMeshes.BarX(0.12f * s, 2.0f * s, new Vector3(0, 0.35f * s, 0)));
                b.Part(parent, "BarHigh", ObstacleMeshes.BarX(0.12f * s, 2.0f * s, new Vector3(0, 0.85f * s, 0)));
                break;
            case "bar:low":
                Posts(b, parent, 2.0f * s, 0.45f * s, 0.14f * s);
                // The underside is at 0.35 − 0.08 = 0.27 at size 1, too low for the ball to roll
                // beneath, so it has to go over or around.
                b.Part(parent, "Bar", ObstacleMeshes.BarX(0.16f * s, 2.0f * s, new Vector3(0, 0.35f * s, 0)));
                break;
            case "bar:":
                Posts(b, parent, 2.0f * s, 0.75f * s, 0.14f * s);
                // The underside is at 0.62 − 0.07 = 0.55 at size 1, just above the ball's diameter
                // of about 0.5. The gap shrinks with the size while the ball does not: at 0.9 it
                // is 0.495, and the ball no longer fits clearly.
                b.Part(parent, "Bar", ObstacleMeshes.BarX(0.14f * s, 2.0f * s, new Vector3(0, 0.62f * s, 0)));
                break;

            case "gate:narrow":
                // A gate has no body, so its posts carry the kind's colour; without this flag
                // nothing would be listed for painting. The opening is the spacing less one post,
                // 1.6 − 0.2 = 1.4 at size 1.
                Posts(b, parent, 1.6f * s, 1.5f * s, 0.2f * s, colour: true);
                b.Trim(parent, "Lintel", ObstacleMeshes.RoundedBox(new Vector3(1.9f, 0.2f, 0.3f) * s, 0.06f * s), new Vector3(0, 1.5f * s, 0));
                break;
            case "gate:flags":
                Posts(b, parent, 2.2f * s, 1.5f * s, 0.16f * s, colour: true);
                // The flags hang on the posts at x = ±1.1 and stay out of collision, so a high
                // ball passes through the cloth and the root's outline ignores it.
                b.Trim(parent, "FlagL", ObstacleMeshes.Box(new Vector3(0.02f, 0.3f, 0.4f) * s, new Vector3(-1.1f * s, 1.35f * s, 0.2f * s)), collide: false);
                b.Trim(parent, "FlagR", ObstacleMeshes.Box(new Vector3(0.02f, 0.3f, 0.4f) * s, new Vector3(1.1f * s, 1.35f * s, 0.2f * s)), collide: false);
                break;
            case "gate:":
                Posts(b, parent, 2.2f * s, 1.6f * s, 0.2f * s, colour: true);
                b.Trim(parent, "Lintel", ObstacleMeshes.BarX(0.18f * s, 2.4f * s, new Vector3(0, 1.6f * s, 0)));
                break;
        }
    }

    /// <summary>
    /// Must agree with the cases of StaticShape. A case missing here is never reached, because its
    /// key is replaced by the plain one, and a key without a case builds nothing. Plain shapes are
    /// left out since the fallback finds them and ShapesOf adds "" itself; it cuts "wall:low" to
    /// "low".
    /// </summary>
    private static readonly HashSet<string> Shapes = new()
    {
        "block:low", "block:tall", "block:barrel", "wall:low", "wall:posts", "wall:tall", "pillar:capsule", "pillar:square",
        "pillar:twin", "ramp:double", "cone:tall", "cone:pyramid", "cone:dome", "bar:high", "bar:double", "bar:low",
        "gate:narrow", "gate:flags",
    };

    /// <summary>The shape variants of each static family (besides its plain one, "").</summary>
    public static IEnumerable<string> ShapesOf(string family) =>
        Shapes.Where(k => k.StartsWith(family + ":", StringComparison.Ordinal)).Select(k => k[(family.Length + 1)..]).Prepend("");

    // Two upright posts `width` apart (centre to centre), rounded on top.
    private static void Posts(Kit b, Transform parent, float width, float height, float d, bool colour = false)
    {
        // Width is measured between centres, so 2.0 puts the posts at x = −1 and 1, and the clear
        // space between them is one post thickness less.
        foreach (var (name, x) in new[] { ("PostL", -width / 2f), ("PostR", width / 2f) })
        {
            // Part lists the post for repainting in the kind's colour; Trim gives it the accent
            // colour. It collides either way.
            if (colour) b.Part(parent, name, ObstacleMeshes.Capsule(d, height, 0, x));
            else b.Trim(parent, name, ObstacleMeshes.Capsule(d, height, 0, x));
            // The foot is 2.2 times as wide as the post but keeps a height of 0.06 at any size. It
            // does not collide, so the ball is not tripped by its edge.
            b.Trim(parent, name + "Foot", ObstacleMeshes.Cylinder(d * 2.2f, 0.06f, 0f), collide: false, offset: new Vector3(x, 0, 0));
        }
    }

    // ---------------- animated ----------------

    private static void Animated(Kit b)
    {
        // With no "anim" object the reads below give their fallbacks, so the obstacle is built
        // with its movements switched off.
        var anim = b.Data["anim"] as JsonObject ?? new JsonObject();
        // The entry's "shape" selects a variant of this base family, not of the animated kind:
        // base "wall" with shape "low" animates the low wall.
        var family = (string?)b.Data["base"] ?? "block";
        // Moving kinds show the track they slide along; the track does not collide.
        if (b.Item.kind == "moving" && anim["ActiveMove"] is JsonValue mv && mv.GetValue<bool>())
        {
            float limit = Num(anim, "LimitMove", 1f);
            var axis = (string?)anim["SelectAxis"] ?? "X";
            // Movement along Y goes straight up and down, so there is no path on the ground to
            // draw.
            if (axis != "Y")
            {
                // Room for the limit to either side of the centre plus about one body width: a
                // limit of 1 at size 1 gives a track 3 long.
                var len = 2 * limit + 1.0f * b.Size;
                var size = axis == "X" ? new Vector3(len, 0.04f, 0.5f) : new Vector3(0.5f, 0.04f, len);
                b.Trim(b.Root.transform, "Track", ObstacleMeshes.RoundedBox(size, 0.015f), collide: false);
            }
        }
        if (b.Item.kind == "turning")
            b.Trim(b.Root.transform, "Hub", ObstacleMeshes.Cylinder(0.5f * b.Size, 0.1f), collide: false);
        // The track and hub hang from the root and stay still; what is built under this group is
        // carried along by the movement.
        var mover = b.Group(b.Root.transform, "Mover");
        StaticShape(b, family, mover.transform);
        // The moving part is its own kinematic body, so the ball meets a moving surface rather than one that jumps.
        var body = mover.AddComponent<Rigidbody>();
        body.isKinematic = true; body.useGravity = false;
        mover.tag = Names.Tags.DefenceChild;
        // Raises the whole moving part at once. Finish runs later and measures it in this starting
        // pose, so the root's outline includes the lift but not the path travelled or the angles
        // turned through.
        mover.transform.localPosition = new Vector3(0, Num(anim, "lift", 0f), 0);
        var om = mover.AddComponent<ObstacleManager>();
        Configure(om, anim);
    }

    /// <summary>
    /// Copies the members of "anim" to the fields of the same name. A missing or wrongly typed
    /// number becomes 0 and a missing flag false, so a movement is on only where the data says so.
    /// </summary>
    private static void Configure(ObstacleManager om, JsonObject anim)
    {
        // Any value other than "X" or "Z", a missing one included, selects Y.
        om.SelectAxis = ((string?)anim["SelectAxis"]) switch { "X" => ObstacleAxis.X, "Z" => ObstacleAxis.Z, _ => ObstacleAxis.Y };
        om.BasicAngel = Num(anim, "BasicAngel", 0f);
        om.randomTimeToMove = Num(anim, "randomTimeToMove", 0f);
        om.ActiveRotate = Flag(anim, "ActiveRotate");
        om.RotateSpeed = Num(anim, "RotateSpeed", 0f);
        om.WorldSpaceRotate = Flag(anim, "WorldSpaceRotate");
        om.ActiveLimitRotate = Flag(anim, "ActiveLimitRotate");
        om.LimitRotate = Num(anim, "LimitRotate", 0f);
        om.ActiveMove = Flag(anim, "ActiveMove");
        om.MoveSpeed = Num(anim, "MoveSpeed", 0f);
        om.WorldSpaceMove = Flag(anim, "WorldSpaceMove");
        om.ActiveLimitMove = Flag(anim, "ActiveLimitMove");
        om.LimitMove = Num(anim, "LimitMove", 0f);
        om.ActiveScale = Flag(anim, "ActiveScale");
        om.ScaleSpeed = Num(anim, "ScaleSpeed", 0f);
        om.MaxScale = Num(anim, "MaxScale", 0f);
        om.ReverseAtMax = Flag(anim, "ReverseAtMax");
        om.ActiveHideSystem = Flag(anim, "ActiveHideSystem");
        om.OnTime = Num(anim, "OnTime", 0f);
        om.OffTime = Num(anim, "OffTime", 0f);
        om.StayCollider = Flag(anim, "StayCollider");
    }

    // ---------------- people ----------------

    private static void Defenders(Kit b)
    {
        // Shapes other than "pair" and "trio" give a single figure; "wall" is one of these and
        // differs by its raised arms.
        int count = b.Shape switch { "pair" => 2, "trio" => 3, _ => 1 };
        float spacing = 0.62f * b.Size;
        var holder = b.Root.transform;
        var anim = b.Data["anim"] as JsonObject;
        // Movement is optional for defenders. Without "anim" the figures hang directly from the
        // root and no ObstacleManager is added.
        if (anim is not null)
        {
            var mover = b.Group(holder, "Mover");
            var body = mover.AddComponent<Rigidbody>();
            body.isKinematic = true; body.useGravity = false;
            mover.tag = Names.Tags.DefenceChild;
            mover.transform.localPosition = new Vector3(0, Num(anim, "lift", 0f), 0);
            Configure(mover.AddComponent<ObstacleManager>(), anim);
            // From here on the figures are built under the mover, so the whole row moves as one.
            holder = mover.transform;
        }
        for (int i = 0; i < count; i++)
        {
            var fig = Figure(b, holder, "Player" + i, 1.5f * b.Size, arms: b.Shape == "wall" ? ArmPose.Up : ArmPose.Down);
            // Centres the row on the pivot: at size 1 a pair stands at x = −0.31 and 0.31, a trio
            // at −0.62, 0 and 0.62.
            fig.transform.localPosition = new Vector3((i - (count - 1) / 2f) * spacing, 0, 0);
            // Defenders face the play coming up the pitch towards them.
            fig.transform.localEulerAngles = new Vector3(0, 180f, 0);
        }
    }

    private static void Runner(Kit b)
    {
        var fig = Figure(b, b.Root.transform, "Figure", 1.5f * b.Size, ArmPose.Down);
        fig.tag = Names.Tags.DefAI;
        // The animator sits on the figure, not the root, because the clip finds the limbs by names
        // such as "LegL" below the animator's own object.
        var animator = fig.AddComponent<Animator>();
        animator.controller = new AnimatorController().AddState("Run", RunCycle(0.42f));
        // The running clip stays off, so the figure stands still until something enables the
        // animator.
        animator.enabled = false;
        // The reach trigger sits on the root with the defender's controller; the ball ignores triggers it does not know.
        var trigger = b.Root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // The trigger is not in meshColiderObjects, so a long reach does not enlarge the root's
        // outline or the indicator plate.
        trigger.radius = Num(b.Data, "reach", 4f);
        trigger.center = new Vector3(0, 0.3f, 0);
        var ai = b.Root.AddComponent<AiHandler>();
        ai.Speed = Num(b.Data, "Speed", 3f);
    }

    private static void Keeper(Kit b, Template self)
    {
        var fig = Figure(b, b.Root.transform, "Figure", 1.6f * b.Size, ArmPose.Out, gloves: true);
        // Idle and dive clips move this figure and leave the root, with its reach trigger, where
        // it is.
        var animator = fig.AddComponent<Animator>();
        animator.controller = KeeperController();
        var trigger = b.Root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = Num(b.Data, "reach", 6f);
        var ai = b.Root.AddComponent<GoalKeeperAI>();
        // Member names are case-sensitive: the goalkeeper reads "speed" and the runner "Speed".
        // The wrong case silently gives the fallback.
        ai.speed = Num(b.Data, "speed", 2f);
        ai.RunBallSide = Flag(b.Data, "RunBallSide");
        // Passes on the template this object was built from, not the object itself.
        ai.Goalkeeper = self;
    }

    /// <summary>
    /// Figure turns each pose into an angle about z at the shoulder, with opposite signs for left
    /// and right.
    /// </summary>
    private enum ArmPose { Down, Up, Out }

    // A footballer about `height` tall: legs, shorts, shirt with arms, head with hair. The shirt carries the
    // kind's colour; one capsule around the body is the figure's collision shape.
    private static GameObject Figure(Kit b, Transform parent, string name, float height, ArmPose arms, bool gloves = false)
    {
        var fig = b.Group(parent, name);
        var t = fig.transform;
        // The measures below are for a figure 1.5 tall, where k is 1. A goalkeeper of size 1 is
        // 1.6 tall, so k is about 1.07 and every limb grows with it.
        float k = height / 1.5f;
        float hip = 0.7f * k, shoulder = 1.12f * k;
        foreach (var (side, x) in new[] { ("L", -0.11f * k), ("R", 0.11f * k) })
        {
            // The group's pivot is the hip and the meshes hang below it, so turning the group
            // swings the whole leg. RunCycle looks it up by this name.
            var leg = b.Group(t, "Leg" + side);
            leg.transform.localPosition = new Vector3(x, hip, 0);
            b.Paint(leg.transform, "Sock" + side, ObstacleMeshes.Capsule(0.15f * k, 0.45f * k, -0.68f * k), Color.white);
            b.Paint(leg.transform, "Thigh" + side, ObstacleMeshes.Capsule(0.17f * k, 0.38f * k, -0.38f * k), Skin);
            // Lowered by 0.7 k, exactly the hip height, which brings the sole to the ground, and
            // pushed towards +z, the way the figure faces.
            b.Paint(leg.transform, "Boot" + side, ObstacleMeshes.RoundedBox(new Vector3(0.14f, 0.08f, 0.26f) * k, 0.03f * k), Dark, new Vector3(0, -0.7f * k, 0.04f * k));
        }
        b.Paint(t, "Shorts", ObstacleMeshes.RoundedBox(new Vector3(0.42f, 0.24f, 0.26f) * k, 0.06f * k), b.TrimColor, new Vector3(0, hip - 0.1f * k, 0));
        // Listed for repainting but without its own mesh collision, since the capsule added next
        // stands for the whole body. That capsule is given in the shirt's space, which lies 0.8 k
        // above the ground, so it starts at −0.8 k to reach down to the feet.
        var torso = b.Part(t, "Shirt", ObstacleMeshes.RoundedBox(new Vector3(0.44f, 0.48f, 0.26f) * k, 0.09f * k), collide: false, offset: new Vector3(0, hip + 0.1f * k, 0));
        // The body's collision shape, in the figure's space.
        b.Solid(torso, ObstacleMeshes.Capsule(0.5f * k, height, -(hip + 0.1f * k)));
        foreach (var (side, x) in new[] { ("L", -0.29f * k), ("R", 0.29f * k) })
        {
            var arm = b.Group(t, "Arm" + side);
            arm.transform.localPosition = new Vector3(x, shoulder, 0);
            // The arm meshes hang straight down at 0 degrees. A negative angle on the left and a
            // positive one on the right swing both outwards: 8 hangs beside the body, 55 spreads,
            // 160 points almost straight up.
            arm.transform.localEulerAngles = arms switch
            {
                ArmPose.Up => new Vector3(0, 0, x < 0 ? -160 : 160),
                ArmPose.Out => new Vector3(0, 0, x < 0 ? -55 : 55),
                _ => new Vector3(0, 0, x < 0 ? -8 : 8),
            };
            // Sleeves go through Part so they change colour with the shirt, while hands and gloves
            // keep their own colours.
            b.Part(arm.transform, "Sleeve" + side, ObstacleMeshes.Capsule(0.13f * k, 0.28f * k, -0.28f * k), collide: false);
            b.Paint(arm.transform, "Hand" + side, ObstacleMeshes.Capsule(0.11f * k, 0.3f * k, -0.52f * k), Skin);
            if (gloves) b.Paint(arm.transform, "Glove" + side, ObstacleMeshes.Sphere(0.17f * k, new Vector3(0, -0.56f * k, 0)), b.TrimColor);
        }
        b.Paint(t, "Neck", ObstacleMeshes.Cylinder(0.1f * k, 0.08f * k, shoulder + 0.02f * k), Skin);
        b.Paint(t, "Head", ObstacleMeshes.Sphere(0.27f * k, new Vector3(0, 1.3f * k, 0)), Skin);
        // A little larger than the head, raised and set back towards −z, so it covers the crown
        // and leaves the face free.
        b.Paint(t, "Hair", ObstacleMeshes.Sphere(0.28f * k, new Vector3(0, 1.35f * k, -0.015f * k), 0.7f), Hair);
        return fig;
    }

    /// <summary>
    /// One loop of running. Each limb follows a sine that ends where it began, so the loop has no
    /// jump. A phase of 0.5 reverses a limb: a quarter of the way through, the left leg is at +35
    /// degrees and the right at −35. Each arm moves with the opposite leg.
    /// </summary>
    private static AnimationClip RunCycle(float period)
    {
        Tween Swing(string path, float amplitude, float phase) => Tween.Custom(path, (tr, k) =>
        {
            // Replaces only the angle about x; y and z are read back so the arms keep the spread
            // that Figure gave them.
            var e = tr.localEulerAngles;
            tr.localRotation = Mathf.Euler(MathF.Sin((k + phase) * MathF.Tau) * amplitude, e.Y, e.Z);
        }, 0f, period);
        return new AnimationClip("Run", true, Swing("LegL", 35f, 0f), Swing("LegR", 35f, 0.5f), Swing("ArmL", 30f, 0.5f), Swing("ArmR", 30f, 0f));
    }

    private static AnimatorController KeeperController()
    {
        // "idle" starts true and the others false, so a keeper that has been told nothing rests in
        // the idle state.
        var c = new AnimatorController().AddBool("idle", true).AddBool("Left").AddBool("Right").AddBool("Run");
        // The absolute value turns one sine wave into two small hops of 0.04 per 1.2 seconds. It
        // sets the position outright, which relies on the figure resting at the root's origin. The
        // empty path means the animator's own object.
        var idle = new AnimationClip("Idle", true, Tween.Custom("", (tr, k) =>
            tr.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(k * MathF.Tau)) * 0.04f, 0), 0f, 1.2f));
        // Side is −1 for left and 1 for right, and it flips both the tilt and the shift so they
        // agree: left tips the figure 70 degrees towards −x and moves it to x = −0.9. The clip
        // does not loop.
        AnimationClip Dive(string name, float side) => new(name, false,
            Tween.Rotate("", new Vector3(0, 0, -70f * side), 0f, 0.35f, Vector3.Zero, Ease.OutQuad),
            Tween.Move("", new Vector3(0.9f * side, 0.35f, 0), 0f, 0.35f, Vector3.Zero, Ease.OutQuad));
        c.AddState("Idle", idle).AddState("Left", Dive("Left", -1f)).AddState("Right", Dive("Right", 1f)).AddState("Run", RunCycle(0.38f));
        // The state names must match those added above. The parameter "idle" differs from its
        // state "Idle" in case.
        foreach (var (param, state) in new[] { ("idle", "Idle"), ("Left", "Left"), ("Right", "Right"), ("Run", "Run") })
            c.AddTransition(null, state, new AnimatorCondition(param, ConditionMode.If));
        return c;
    }

    // ---------------- force fields ----------------

    private static void Field(Kit b, bool push)
    {
        // Sets the reach of the force and of the dome. Pad, ring and beacon have fixed sizes, so
        // the entry's "size" does not change a field.
        float radius = Num(b.Data, "radius", 2.5f);
        b.Paint(b.Root.transform, "Pad", ObstacleMeshes.Cylinder(1.3f, 0.03f), b.TrimColor);
        b.Part(b.Root.transform, "Ring", ObstacleMeshes.Ring(0.85f, 1.05f, 0.02f, 0.03f), collide: false);
        // The one solid part of a field. Finish therefore fits the root's box and the indicator
        // plate to this post, not to the pad or the radius.
        b.Part(b.Root.transform, "Beacon", ObstacleMeshes.Capsule(0.34f, 0.7f, 0f));
        b.Paint(b.Root.transform, "Lamp", ObstacleMeshes.Sphere(0.22f, new Vector3(0, 0.72f, 0)), push ? new Color(1f, 0.95f, 0.7f) : new Color(0.7f, 0.9f, 1f));
        // Arrows on the pad point away from the centre for a push field, towards it for a pull field.
        for (int i = 0; i < 4; i++)
        {
            var arrow = b.Group(b.Root.transform, "Arrow" + i);
            // Adds 45 degrees to quarter turns, which puts the arrows on the diagonals at 45, 135,
            // 225 and 315 degrees.
            arrow.transform.localEulerAngles = new Vector3(0, 90f * i + 45f, 0);
            // The mirroring comes before the shift, so a pull arrow is reversed in place and also
            // sits 0.6 from the centre.
            var mesh = ObstacleMeshes.Bake(ObstacleMeshes.Wedge(0.28f, 0.03f, 0.3f), new Vector3(1, 1, push ? 1 : -1), new Vector3(0, 0.03f, 0.6f));
            b.Paint(arrow.transform, "Head", mesh, Color.white);
        }
        var extent = b.Group(b.Root.transform, "Extent");
        var dome = extent.AddComponent<MeshRenderer>();
        // Shows how far the force reaches. It has no collider and is not listed for repainting, so
        // its tint keeps telling push from pull. The sphere takes a diameter, hence twice the
        // radius.
        dome.Set(ObstacleMeshes.Sphere(radius * 2f, Vector3.Zero, 0.35f), (push ? new Color(1f, 0.55f, 0.2f) : new Color(0.3f, 0.6f, 1f)).WithAlpha(0.16f));
        var field = b.Group(b.Root.transform, "Field");
        var trigger = field.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = radius;
        // Raised to the height of the ball's centre when it lies on the grass.
        trigger.center = new Vector3(0, 0.25f, 0);
        var gs = field.AddComponent<GravitySystem>();
        // The sign carries the direction, positive for push and negative for pull. A value in the
        // data is used as it stands, so a pull field has to be given a negative number.
        gs.Gforce = Num(b.Data, "Gforce", push ? 12f : -12f);
        gs.Field = trigger;
    }

    // ---------------- logo ----------------

    private static void Logo(Kit b)
    {
        // A centre-circle emblem painted on the grass: it never stops the ball.
        float r = 1.6f * b.Size;
        // The reach r is 1.6 times the size; Finish repeats that factor for the logo's outline, so
        // the two must change together.
        b.Paint(b.Root.transform, "Disc", ObstacleMeshes.Cylinder(2 * r, 0.015f, 0.005f), b.TrimColor);
        b.Part(b.Root.transform, "Ring", ObstacleMeshes.Ring(r * 0.86f, r * 0.96f, 0.012f, 0.02f), collide: false);
        // The fraction is dropped, so 5.9 counts as 5. The star and polygon outlines divide by
        // this number, so it must not be 0.
        int points = (int)Num(b.Data, "points", 5);
        float depth = Num(b.Data, "depth", 0.5f);
        // Names the emblem mesh by the values its outline depends on; a new input to the outline
        // belongs here too. A plain star with the defaults at size 1 gives "50.51.6". The
        // invariant culture keeps the decimal point the same on every machine.
        var key = b.Shape + points + depth.ToString(CultureInfo.InvariantCulture) + r.ToString(CultureInfo.InvariantCulture);
        // Maps an angle to the distance of the edge from the centre. With depth 0.5 the flower
        // swings between 0.7 r and 0.42 r, and the gear steps between 0.7 r and about 0.58 r. The
        // polygon has its corners at 0.7 r; a square comes in to about 0.49 r at mid-edge.
        Func<float, float> outline = b.Shape switch
        {
            "flower" => a => r * 0.7f * (1f - depth * 0.4f + depth * 0.4f * MathF.Cos(points * a)),
            "gear" => a => r * 0.7f * (MathF.Cos(points * a) > 0 ? 1f : 1f - depth * 0.35f),
            "polygon" => a => r * 0.7f * MathF.Cos(MathF.PI / points) / MathF.Cos((a + MathF.PI / 2f) % (MathF.Tau / points) - MathF.PI / points),
            _ => a => StarRadius(a, points, r * 0.72f, r * 0.72f * (1f - depth)),
        };
        b.Part(b.Root.transform, "Emblem", ObstacleMeshes.Emblem(key, outline, 0.015f, 0.02f), collide: false);
    }

    private static float StarRadius(float angle, int points, float outer, float inner)
    {
        // Straight edges between alternating outer and inner corners, one corner pointing to +z.
        float sector = MathF.PI / points;
        // The pattern repeats every two sectors, one tip and one notch, so any angle can be
        // brought into a single repeat. For 5 points that is 72 degrees.
        float a = (angle - MathF.PI / 2f) % (2 * sector);
        // The remainder keeps the sign of the angle: angle 0 with 5 points gives −90 % 72 = −18
        // degrees, which this moves to 54.
        if (a < 0) a += 2 * sector;
        var p0 = new Vector2(outer, 0);
        var p1 = new Vector2(MathF.Cos(sector) * inner, MathF.Sin(sector) * inner);
        // The second half of a repeat mirrors the first, so one edge is enough: with 5 points, 54
        // degrees folds to 18.
        if (a > sector) a = 2 * sector - a;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Intersection of the ray with the segment p0–p1.
        var e = p1 - p0;
        // Cross products solve for where the ray from the centre meets the edge. As dir has length
        // 1, the result is the radius itself: outer at a = 0 and inner at a = sector. This needs
        // inner above 0, so depth below 1; otherwise the edge lies along the ray.
        float den = dir.X * e.Y - dir.Y * e.X;
        float tt = (p0.X * e.Y - p0.Y * e.X) / den;
        return tt;
    }

    /// <summary>
    /// Whole numbers read from JSON text count as well. A missing member, a null or a string such
    /// as "3" gives the fallback instead of an exception.
    /// </summary>
    private static float Num(JsonObject o, string key, float fallback) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) ? (float)d : fallback;

    /// <summary>
    /// True only for a JSON true; a missing member, a number or the string "true" counts as false.
    /// </summary>
    private static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out bool f) && f;

    /// <summary>One template being built: the root, its controller and the shapes collected for its outline.</summary>
    private sealed class Kit
    {
        public Kit(World world, InventoryItems item, JsonObject data)
        {
            Item = item;
            Data = data;
            Shape = (string?)data["shape"] ?? "";
            Size = Num(data, "size", 1f);
            // A trim that is not a string is passed on as its JSON text, so an unquoted 112233 is
            // read as "112233". A missing or unreadable colour becomes white.
            TrimColor = data["trim"] is { } t && ColorCodec.TryHexToColor(t is JsonValue tv && tv.TryGetValue(out string? s) ? s : t.ToJsonString(), out var c) ? c : Color.white;
            Root = new GameObject(item.kind + item.Name, world) { tag = item.tag };
            Controller = Root.AddComponent<object_controller>();
            Controller.ID = item.Name;
            Controller.Rotat = item.Rotat;
            // A free kind is available to everyone; any other copy is marked available by whoever places it.
            Controller.Unlock = item.Free;
            // Every part below is a convex solid (boxes, bevelled boxes, cylinders, capsules, cones, wedges).
            Controller.PartsAreConvex = true;
            var body = Root.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            body.constraints = RigidbodyConstraints.FreezeAll;
            // Created before any part so that it is the root's first child, which Finish relies
            // on. It stays empty until then because its size depends on the parts.
            Group(Root.transform, object_controller.IndicatorName);
        }

        public InventoryItems Item { get; }
        public JsonObject Data { get; }
        public string Shape { get; }
        public float Size { get; }
        public Color TrimColor { get; }
        public GameObject Root { get; }
        public object_controller Controller { get; }

        public GameObject Group(Transform parent, string name)
        {
            var go = new GameObject(name, parent.gameObject.World);
            // False keeps the new object's local pose, so it starts at the parent's origin without
            // a turn, wherever the parent stands.
            go.transform.SetParent(parent, false);
            return go;
        }

        /// <summary>A part in the kind's colour (listed for painting); by default it collides with its exact mesh.</summary>
        public GameObject Part(Transform parent, string name, Mesh mesh, bool collide = true, Vector3 offset = default)
        {
            var go = Paint(parent, name, mesh, Item.color, offset, collide);
            // Listing the object is what separates a part from a trim; Finish applies the entry's
            // colour through this list.
            Controller.ChangeColorObject.Add(go);
            return go;
        }

        /// <summary>An accent part in the kind's second colour.</summary>
        public GameObject Trim(Transform parent, string name, Mesh mesh, Vector3 offset = default, bool collide = true) =>
            Paint(parent, name, mesh, TrimColor, offset, collide);

        /// <summary>A part in a fixed colour.</summary>
        public GameObject Paint(Transform parent, string name, Mesh mesh, Color color, Vector3 offset = default, bool collide = false)
        {
            var go = Group(parent, name);
            go.transform.localPosition = offset;
            go.AddComponent<MeshRenderer>().Set(mesh, color);
            // Off by default here but on in Part and Trim, so plain decoration stays out of the
            // way of the ball.
            if (collide) Solid(go, mesh);
            return go;
        }

        /// <summary>Gives a part an exact mesh shape (tagged so the ball treats it as part of the obstacle).</summary>
        public void Solid(GameObject part, Mesh mesh)
        {
            var mc = part.AddComponent<MeshCollider>();
            mc.sharedMesh = ObstacleMeshes.Collision(mesh);
            mc.convex = true;
            // A tag set earlier is kept. Parts of an obstacle tagged Defence become DefenceChild,
            // so they can be told from the root; for other kinds they share the root's tag.
            if (part.tag == "Untagged") part.tag = Item.tag == Names.Tags.Defence ? Names.Tags.DefenceChild : Item.tag;
            // Finish builds the outline from this list, so a collider added without going through
            // here would not be measured.
            Controller.meshColiderObjects.Add(part);
        }

        public GameObject Finish()
        {
            // The root's own shapes: a box and a convex outline around every solid part, used while building.
            // Taken now, when every part has its final pose relative to the root.
            var solids = new List<Mesh>();
            var toLocal = Root.transform.worldToLocalMatrix;
            foreach (var part in Controller.meshColiderObjects)
            {
                if (part.GetComponent<MeshCollider>()?.sharedMesh is not { } mesh) continue;
                // Vectors multiply from the left in System.Numerics, so the part's own matrix
                // comes first and the root's inverse second. This takes in lifts, turned arms and
                // rows of figures, and cancels wherever the root stands.
                var toRoot = part.transform.localToWorldMatrix * toLocal;
                solids.Add(new Mesh(mesh.name, mesh.vertices.Select(v => Vector3.Transform(v, toRoot)).ToArray(), mesh.normals, mesh.triangles));
            }
            // The logo has no solid parts. A low slab of 1 × 0.2 × 1 resting on the ground takes
            // their place, so the merge and the bounds below have vertices to work on.
            var all = solids.Count > 0 ? solids : [ObstacleMeshes.Box(new Vector3(1, 0.2f, 1), new Vector3(0, 0.1f, 0))];
            var merged = ObstacleMeshes.Merge("Outline", all);
            // Starts inverted so that the first vertex replaces both corners.
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var v in merged.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            // A flat logo has nothing solid to measure, so its painted disc sets the outline: 3.2
            // × 0.04 × 3.2 at size 1. This is what makes it touchable in the builder.
            if (Item.kind == "logo") { min = new Vector3(-1.6f * Size, 0, -1.6f * Size); max = new Vector3(1.6f * Size, 0.04f, 1.6f * Size); merged = ObstacleMeshes.Box(max - min, (min + max) / 2f); }
            var box = Root.AddComponent<BoxCollider>();
            box.size = max - min;
            box.center = (min + max) / 2f;
            var mc = Root.AddComponent<MeshCollider>();
            mc.sharedMesh = merged;
            // The convex form bridges gaps, so the opening of a gate counts as filled in this
            // shape.
            mc.convex = true;
            // The indicator: a flat plate just above the grass, a little larger than the footprint.
            var foot = new Vector3(max.X - min.X + 0.3f, 0.02f, max.Z - min.Z + 0.3f);
            var plate = Root.transform.GetChild(0).gameObject;
            plate.AddComponent<MeshRenderer>().Set(ObstacleMeshes.RoundedBox(foot, 0.008f), new Color(0.5f, 0.5f, 0.5f, 1f));
            // Centred on the measured bounds rather than on the pivot, so an uneven obstacle still
            // has an even margin around it.
            plate.transform.localPosition = new Vector3((min.X + max.X) / 2f, 0.005f, (min.Z + max.Z) / 2f);
            // Comes last because by now the coloured parts have been added to ChangeColorObject.
            Controller.ChangeColor(Item.color);
            return Root;
        }
    }
}
