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
            GM = GameObject.Find(Names.Objects.GameManager);
            bsm = GameObject.Find(Names.Canvases.Build);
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
        if (IsBuilder && !CompareTag(Names.Tags.GoalKeeper) && !BuildScenes.BuilderInPlayMode()) return;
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
}
