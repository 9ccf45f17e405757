using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The drawing material of a scrolling layer: its main texture offset slides the picture sideways.</summary>
public sealed class Material
{
    /// <summary>Offset of the repeating picture, in picture widths (x) and heights (y).</summary>
    public Vector2 mainTextureOffset;
}

/// <summary>A graphic that draws a repeating picture shifted by its material's texture offset.</summary>
public interface IScrollingPicture
{
    Material material { get; }
}

/// <summary>
/// Slides one layer of the scenery (or the road): while playing, the material's texture offset moves by
/// <see cref="offset"/> × frame time × 0.01 every frame. <see cref="xVelocity"/> is the layer's own rate;
/// <see cref="SetSpeed"/> scales it by the run's speed factor.
/// </summary>
public sealed class Parallax : Component
{
    public Material? material;
    public float xVelocity;
    public Vector2 offset;
    public bool isPlaying;

    public void StartPlay()
    {
        isPlaying = true;
        TakeMaterial();
        offset = new Vector2(xVelocity, 0);
    }

    public void SetStart(float num)
    {
        xVelocity = num;
        StartPlay();
    }

    public void Stop()
    {
        isPlaying = false;
        offset = Vector2.Zero;
    }

    public void SetSpeed(float speed)
    {
        offset = new Vector2(xVelocity * speed, 0);
    }

    private void TakeMaterial()
    {
        if (gameObject == null) return;
        var pic = gameObject.GetComponent<IScrollingPicture>();
        if (pic != null) material = pic.material;
        material ??= new Material();
    }

    protected override void Awake()
    {
        if (material == null) TakeMaterial();
    }

    protected override void OnCloned()
    {
        material = null;
    }

    protected internal override void Update()
    {
        if (!isPlaying || material == null) return;
        var o = material.mainTextureOffset + offset * (RunClock.deltaTime * 0.01f);
        // the picture repeats every whole offset: keep the value small so that long runs keep their precision
        o.X -= MathF.Floor(o.X);
        o.Y -= MathF.Floor(o.Y);
        material.mainTextureOffset = o;
    }
}
