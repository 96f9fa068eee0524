using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Shaders;

/// <summary>The heights a baked gradient texture may have.</summary>
public enum GradientResolution
{
    k16 = 16,
    k32 = 32,
    k64 = 64,
    k128 = 128,
    k256 = 256,
    k512 = 512,
}

/// <summary>
/// Fills its rectangle with a colour gradient in bands at an angle. The gradient is baked once into a texture one
/// texel wide (at creation and on <see cref="Refresh"/>), and the named shader reads the angle, centre and radii
/// from the per-vertex data that <see cref="GenerateHelperUvs"/> writes. Awake -> Refresh; OnDestroy: the texture goes.
/// </summary>
public class LinearGradient : MeshGraphic
{
    [Authored] protected Gradient _gradient = new();
    [Authored] protected GradientResolution _gradientResolution = GradientResolution.k256;
    [Authored] protected float _angle = 180f;

    protected UiTexture? _gradientTexture;

    static LinearGradient() => GradientShaders.Register();

    public Gradient Gradient
    {
        get => _gradient;
        set => _gradient = value ?? new Gradient();
    }

    public GradientResolution GradientResolution
    {
        get => _gradientResolution;
        set => _gradientResolution = value;
    }

    public float Angle
    {
        get => _angle;
        set
        {
            _angle = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The shader the material was made with; null when no shader has the class's name.</summary>
    public UiShader? Material { get; private set; }

    public override UiTexture? MainTexture => _gradientTexture;

    protected virtual TextureWrap WrapMode => TextureWrap.Clamp;

    /// <summary>The name of the shader the class draws with.</summary>
    protected virtual string GradientMaterial => GradientShaders.Linear;

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDestroy()
    {
        _gradientTexture?.Destroy();
        _gradientTexture = null;
    }

    /// <summary>Makes the material and bakes the texture again, replacing the old one.</summary>
    public void Refresh()
    {
        _gradientTexture?.Destroy();
        ShaderName = GradientMaterial;
        Material = UiShaders.Find(GradientMaterial);
        _gradientTexture = GenerateTexture(false);
        SetVerticesDirty();
    }

    /// <summary>Texel i (from the bottom) holds the gradient at i / height, so the top texel is never the value at 1.</summary>
    public UiTexture GenerateTexture(bool makeNoLongerReadable)
    {
        var height = (int)_gradientResolution;
        if (height <= 0) height = (int)GradientResolution.k256;
        var texture = new UiTexture(1, height, WrapMode);
        for (var i = 0; i < height; i++) texture[0, i] = _gradient.Evaluate((float)i / height);
        return texture;
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        base.OnPopulateMesh(mesh, rect);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var vertex = mesh.GetVertex(i);
            GenerateHelperUvs(ref vertex);
            mesh.SetVertex(i, vertex);
        }
    }

    /// <summary>Writes what the shader reads besides the rectangle's 0..1 mapping.</summary>
    protected virtual void GenerateHelperUvs(ref UiVertex vertex) => vertex.Uv1 = new(_angle, _angle, 0f, 0f);
}
