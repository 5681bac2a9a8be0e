using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The component on every placed obstacle's root: its colour, its collision shapes and its behaviour in play
/// scenes. The root's first child is the selection indicator, always hidden outside the builder. The builder's
/// selection, drag and overlap handling extend this class in the builder scenes.
/// </summary>
public sealed class object_controller : Behaviour
{
    /// <summary>Name of the indicator child every template puts first.</summary>
    public const string IndicatorName = "Indicator";

    public Scene? currentScene;
    public string sceneName = "";
    /// <summary>The kind of this object is available to the player.</summary>
    public bool Unlock;
    /// <summary>Sub-parts that carry the object's colour; when empty the object's own surface carries it.</summary>
    public List<GameObject> ChangeColorObject = new();
    public Vector3 mOffset;
    public Vector3 pos;
    public Vector3 part_postion;
    public float mZCoord;
    /// <summary>Catalogue id of the kind.</summary>
    public string ID = "";
    /// <summary>The object overlaps another obstacle (builder).</summary>
    public bool CrashWithOther;
    /// <summary>The builder's "GameManager" and interface "UICanvas-BuildScene" objects (builder scenes only).</summary>
    public GameObject? GM, bsm;
    /// <summary>Resting height, taken at start in the builder.</summary>
    public float y;
    /// <summary>1 when the kind may be turned.</summary>
    public int Rotat;
    public bool objSelected;
    /// <summary>Obstacles this object touches now (builder).</summary>
    public List<GameObject> ColiderObject = new();
    /// <summary>Sub-parts with exact mesh collision shapes.</summary>
    public List<GameObject> meshColiderObjects = new();
    /// <summary>Number of 45° turns applied, 0–7.</summary>
    public int RotatNumber;
    /// <summary>
    /// Every sub-part in <see cref="meshColiderObjects"/> is a convex solid, so its convex shape is already exact:
    /// the sub-parts then stay convex where exact shapes are asked for (exact triangle shapes cost the physics per
    /// triangle and change nothing for a convex part).
    /// </summary>
    public bool PartsAreConvex;

    private bool IsBuilder => BuildScenes.IsBuilder(sceneName);

    public override void Start()
    {
        currentScene = World.Scenes.ActiveScene;
        sceneName = currentScene.name;
        if (IsBuilder)
        {
            y = transform.position.Y;
            HideIndicator();
            GM = World.Find(Names.Objects.GameManager);
            bsm = World.Find(Names.Canvases.Build);
            MeshCoiliderCovextrueEnable();
            if (GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
        }
        else
        {
            MeshCoiliderCovextrueEnable();
            CrashWithOther = false;
            HideIndicator();
            // The per-frame rule below would only switch the own shapes off after the first physics step.
            ApplyPlayShapes();
        }
        if (CompareTag(Names.Tags.Logo)) transform.localPosition = Vector3.Zero;
    }

    public override void Update()
    {
        if (IsBuilder && !CompareTag(Names.Tags.GoalKeeper) && !BuildScenes.BuilderInPlayMode(World))
        {
            BuilderUpdate();
            return;
        }
        ApplyPlayShapes();
    }

    /// <summary>Paints the colour sub-parts, or the object's own surface when it lists none.</summary>
    public void ChangeColor(Color color)
    {
        if (ChangeColorObject.Count == 0)
        {
            if (GetComponent<MeshRenderer>() is { } own) own.material.color = color;
            return;
        }
        foreach (var part in ChangeColorObject)
            if (part.GetComponent<MeshRenderer>() is { } r) r.material.color = color;
    }

    /// <summary>The shapes for building and for every play scene: own convex mesh and box on, sub-part meshes exact.</summary>
    public void MeshCoiliderCovextrueEnable()
    {
        var mesh = GetComponent<MeshCollider>();
        var box = GetComponent<BoxCollider>();
        if (mesh is not null) { mesh.enabled = true; mesh.convex = true; }
        if (box is not null) box.enabled = true;
        if (meshColiderObjects.Count > 0)
        {
            foreach (var part in meshColiderObjects)
                if (part.GetComponent<MeshCollider>() is { } m) m.convex = PartsAreConvex;
        }
        else if (mesh is not null) mesh.convex = true;
        // A logo can be neither selected nor dragged.
        if (CompareTag(Names.Tags.Logo) && box is not null) box.enabled = false;
    }

    /// <summary>The play shapes inside the builder scenes; does nothing in play scenes.</summary>
    public void MeshCoiliderCovextrueDisable()
    {
        if (!IsBuilder) return;
        if (meshColiderObjects.Count > 0)
        {
            for (int i = 1; i < meshColiderObjects.Count; i++)
                if (meshColiderObjects[i].GetComponent<MeshCollider>() is { } m) m.convex = PartsAreConvex;
        }
        else if (GetComponent<MeshCollider>() is { } own) own.convex = false;
    }

    /// <summary>Puts the object back to its resting height (builder).</summary>
    public void resetpos()
    {
        var p = transform.position;
        if (p.Y != y) transform.position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>The indicator child (first child), if the template has one.</summary>
    public GameObject? Indicator => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    // Outside building: with colour sub-parts only those collide with the ball; the indicator stays hidden.
    private void ApplyPlayShapes()
    {
        if (ChangeColorObject.Count > 0)
        {
            if (GetComponent<BoxCollider>() is { } box) box.enabled = false;
            if (GetComponent<MeshCollider>() is { } mesh) mesh.enabled = false;
        }
        HideIndicator();
    }

    private void HideIndicator() => Indicator?.SetActive(false);

    // ================= builder: selection, drag, overlap =================

    /// <summary>Layer of the pitch surface the drag ray is cast against.</summary>
    public const int PitchLayer = 8;
    /// <summary>Grey of the indicator of the selected object.</summary>
    public static readonly Color SelectedColour = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Red of the indicator of an overlapping object.</summary>
    public static readonly Color OverlapColour = new(1f, 0f, 0f, 1f);

    // Found at start; an object placed this frame has not started yet and looks them up itself.
    private MBMapBuildingManager? Builder => (GM ??= World.Find(MBMapBuildingManager.ObjectName))?.GetComponent<MBMapBuildingManager>();
    private BuildSceneMenuManager? Menu => (bsm ??= World.Find(BuildSceneMenuManager.CanvasName))?.GetComponent<BuildSceneMenuManager>();
    private bool IsKeeperOrLogo => CompareTag(Names.Tags.GoalKeeper) || CompareTag(Names.Tags.Logo);

    // Touch down, move and up of this frame, in order; the builder reads them once per object.
    private void BuilderUpdate()
    {
        // An obstacle removed meanwhile touches nothing any more (its contacts may end without a report).
        if (ColiderObject.RemoveAll(o => o.IsDestroyed) > 0 && ColiderObject.Count == 0)
        {
            CrashWithOther = false;
            resetpos();
        }
        var input = World.Input;
        if (input.PointerDown && HitsMe(input.PointerPosition)) TouchDown(input.PointerPosition);
        if (objSelected && input.PointerHeld && !input.PointerDown && input.PointerDelta != System.Numerics.Vector2.Zero) Drag(input.PointerPosition);
        if (objSelected && input.PointerUp) TouchUp();
        UpdateIndicator();
    }

    /// <summary>Whether a touch may act on placed objects now: building, not view-only, not over the interface, no panel.</summary>
    private bool MayTouch(bool checkInterface)
    {
        var b = Builder;
        if (b is null || b.PlayMode || b.JustShowMap) return false;
        if (Menu is { OpenPanelStack.Count: > 0 }) return false;
        if (checkInterface && (World.Input.PointerConsumedByInterface || World.Input.IsPointerOverInterface())) return false;
        return true;
    }

    /// <summary>True when the first thing the ray through the canvas point meets belongs to this object.</summary>
    public bool HitsMe(System.Numerics.Vector2 at)
    {
        var cam = Builder?.CameraForTouch;
        if (cam is null) return false;
        if (!Physics.Raycast(World, cam.ScreenPointToRay(at), out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore)) return false;
        return OwnerOf(hit.collider.gameObject) == this;
    }

    /// <summary>The placed object a part belongs to (the nearest <see cref="object_controller"/> up the hierarchy).</summary>
    public static object_controller? OwnerOf(GameObject part)
    {
        for (var t = part.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<object_controller>() is { } oc) return oc;
        return null;
    }

    /// <summary>Selects the object and records the offset between the touch on the pitch and the object.</summary>
    public void TouchDown(System.Numerics.Vector2 at)
    {
        if (!MayTouch(checkInterface: true)) return;
        // A logo has no box shape to be touched by; a touch that reaches it anyway changes nothing.
        if (CompareTag(Names.Tags.Logo)) return;
        CustomMenu(true);
        var b = Builder!;
        b.ActiveObject = gameObject;
        objSelected = true;
        if (PitchPoint(at) is { } hit) mOffset = hit - transform.position;
        b.AiLimitFakeball?.SetActive(CompareTag(Names.Tags.DefAI));
    }

    /// <summary>Moves the selected object with the touch, strictly inside the markers.</summary>
    public void Drag(System.Numerics.Vector2 at)
    {
        if (IsKeeperOrLogo || !objSelected || !MayTouch(checkInterface: false)) return;
        if (PitchPoint(at) is not { } hit) return;
        var b = Builder!;
        float x = hit.X - mOffset.X, z = hit.Z - mOffset.Z;
        if (!b.InsideMarkers(x, z)) return;
        pos = new Vector3(x, transform.position.Y, z);
        transform.position = pos;
        GetComponent<Rigidbody>()?.WakeUp();
    }

    /// <summary>The end of a drag: saves the layout.</summary>
    public void TouchUp()
    {
        if (IsKeeperOrLogo) { objSelected = false; return; }
        var b = Builder;
        if (b is null || b.PlayMode || Menu is { OpenPanelStack.Count: > 0 }) return;
        b.SaveMap();
        objSelected = false;
    }

    // Where the ray through the canvas point meets the pitch surface, if it does.
    private Vector3? PitchPoint(System.Numerics.Vector2 at)
    {
        var cam = Builder?.CameraForTouch;
        if (cam is null) return null;
        return Physics.Raycast(World, cam.ScreenPointToRay(at), out var hit, float.PositiveInfinity, 1 << PitchLayer, QueryTriggerInteraction.Ignore)
            ? hit.point : null;
    }

    /// <summary>Shows (true) or hides the object buttons: "Remove" always, "Rotat" only for a kind that turns; none for a goalkeeper.</summary>
    public void CustomMenu(bool status)
    {
        var menu = Menu;
        if (menu is null) return;
        menu.Remove?.SetActive(status);
        menu.Rotat?.SetActive(status && Rotat == 1);
        if (CompareTag(Names.Tags.GoalKeeper))
        {
            menu.Remove?.SetActive(false);
            menu.Rotat?.SetActive(false);
        }
    }

    private void UpdateIndicator()
    {
        if (CompareTag(Names.Tags.GoalKeeper) || Indicator is not { } ind) return;
        bool active = Builder?.ActiveObject == gameObject;
        if (active && !CrashWithOther) ShowIndicator(SelectedColour);
        else if (!active && !CrashWithOther) ind.SetActive(false);
    }

    private void ShowIndicator(Color colour)
    {
        if (Indicator is not { } ind) return;
        ind.SetActive(true);
        if (ind.GetComponent<MeshRenderer>() is { } r) r.material.color = colour;
    }

    /// <summary>Turns the indicator grey (the selection colour), as after an overlap has gone.</summary>
    public void IndicatorGrey() => ShowIndicator(SelectedColour);

    public override void OnCollisionEnter(Collision collision)
    {
        if (!IsBuilder || IsKeeperOrLogo || Builder is not { PlayMode: false } b) return;
        var other = OwnerOf(collision.collider.gameObject) ?? OwnerOf(collision.gameObject);
        if (other is null || other == this) return;
        var otherTag = other.gameObject.tag;
        if (otherTag is "Defence" or "DefAI") MarkOverlap(other.gameObject);
        if (!CompareTag(Names.Tags.DefAI) || b.ActiveObject is null)
        {
            if (b.ActiveObject == gameObject) b.AiLimitFakeball?.SetActive(false);
            return;
        }
        if (otherTag == "AiAround")
        {
            MarkOverlap(other.gameObject);
            b.AiLimitFakeball?.SetActive(true);
        }
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (!IsBuilder || IsKeeperOrLogo || Builder is not { PlayMode: false } b) return;
        var other = OwnerOf(collision.collider.gameObject) ?? OwnerOf(collision.gameObject);
        if (other is null || other == this) return;
        var otherTag = other.gameObject.tag;
        if (otherTag is "Defence" or "DefAI") UnmarkOverlap(other.gameObject);
        if (CompareTag(Names.Tags.DefAI) && b.ActiveObject is not null && otherTag == "AiAround")
        {
            UnmarkOverlap(other.gameObject);
            b.AiLimitFakeball?.SetActive(true);
        }
    }

    private void MarkOverlap(GameObject other)
    {
        if (other.IsDestroyed) return;
        if (ColiderObject.Count == 0 && Builder?.ActiveObject == gameObject)
            transform.position += new Vector3(0f, 0.01f, 0f);
        CrashWithOther = true;
        ShowIndicator(OverlapColour);
        ColiderObject.Add(other);
    }

    private void UnmarkOverlap(GameObject other)
    {
        ColiderObject.Remove(other);
        ColiderObject.RemoveAll(o => o.IsDestroyed);
        if (ColiderObject.Count > 0) return;
        resetpos();
        CrashWithOther = false;
    }

    /// <summary>Forgets an object that is going away (removed by the player): clears the overlap it caused here.</summary>
    public void ForgetRemoved(GameObject removed)
    {
        if (ColiderObject.RemoveAll(o => o == removed) == 0) return;
        if (ColiderObject.Count == 0)
        {
            CrashWithOther = false;
            IndicatorGrey();
            resetpos();
        }
    }
}
