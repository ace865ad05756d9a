using System.Numerics;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh in the object's rectangle, a colour, a material, and whether the pointer
/// can hit it. The mesh is kept and rebuilt only when something changed it (or the rectangle changed).
/// </summary>
public abstract class Graphic : Behaviour
{
    [ThreadStatic]
    private static List<IMeshModifier>? s_modifiers;

    private static int s_generation;

    private readonly UiMesh _mesh = new();
    private int _builtGeneration = -1;
    private Color32 _color = Color32.white;
    private UiMaterial _material;
    private bool _dirty = true;
    private RectF _builtRect;

    public Color32 color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    public UiMaterial material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException("\"" + name + "\" has a graphic but no rect transform");

    /// <summary>Marks every graphic's mesh for rebuilding (the window's pixel size changed, so glyphs do).</summary>
    public static void InvalidateAllMeshes() => Interlocked.Increment(ref s_generation);

    /// <summary>Marks the mesh for rebuilding before the next draw.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>The mesh as drawn: rebuilt (and passed through the mesh modifiers) when dirty.</summary>
    public UiMesh GetMesh()
    {
        var r = rectTransform.rect;
        if (_dirty || r != _builtRect || _builtGeneration != s_generation)
        {
            _dirty = false;
            _builtGeneration = s_generation;
            _builtRect = r;
            _mesh.Clear();
            OnPopulateMesh(_mesh, r);
            ApplyModifiers();
        }
        return _mesh;
    }

    /// <summary>Whether a point in local space hits the graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    /// <summary>Fills the empty mesh for the rectangle <paramref name="rect"/> (local space).</summary>
    protected abstract void OnPopulateMesh(UiMesh mesh, RectF rect);

    protected override void OnEnable() => SetVerticesDirty();

    protected static UIVertex Vertex(float x, float y, Color32 color, float u, float v) => new(new Vector3(x, y, 0), color, new Vector2(u, v));

    /// <summary>Adds a quad from two corners (local space) and two texture corners (top-left, bottom-right).</summary>
    protected static void AddRect(UiMesh mesh, RectF r, Color32 color, Vector2 uvTopLeft, Vector2 uvBottomRight, ITexture? texture) =>
        mesh.AddQuad(
            Vertex(r.x, r.y, color, uvTopLeft.X, uvBottomRight.Y),
            Vertex(r.x, r.yMax, color, uvTopLeft.X, uvTopLeft.Y),
            Vertex(r.xMax, r.yMax, color, uvBottomRight.X, uvTopLeft.Y),
            Vertex(r.xMax, r.y, color, uvBottomRight.X, uvBottomRight.Y),
            texture);

    private void ApplyModifiers()
    {
        var modifiers = s_modifiers ??= new List<IMeshModifier>();
        modifiers.Clear();
        gameObject.GetComponents(modifiers);
        foreach (var modifier in modifiers)
        {
            if (modifier is Behaviour { isActiveAndEnabled: false })
            {
                continue;
            }
            try
            {
                modifier.ModifyMesh(_mesh);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        modifiers.Clear();
    }
}
