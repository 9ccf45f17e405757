using Karvex.Platform;

namespace Karvex;

/// <summary>The layers of a city backdrop, back to front.</summary>
public enum CityLayer
{
    Sky,
    Clouds,
    Far,
    Mid,
    Near,
}

/// <summary>
/// One layer of a city backdrop drawn in code. Scrolling layers repeat every <see cref="CityArt.TileWidth"/>
/// pixels and slide by their material's texture offset (moved by the layer's <see cref="Parallax"/>).
/// </summary>
public sealed class CityLayerView : Graphic, IScrollingPicture
{
    public GAME_ENV_SATE city;
    public CityLayer layer;

    /// <summary>Height of the buildings and landmarks over their reference size (a lower skyline draws them smaller).</summary>
    public float scale = 1f;

    public Material material { get; } = new();

    public CityLayerView()
    {
        raycastTarget = false;
    }

    private int stillOwner = StillArt.NewOwner();
    private RectF layerRect;
    private StillPaint? paintBack, paintFront;

    protected override void OnCloned()
    {
        // a copy keeps pictures of its own, painted from its own fields
        stillOwner = StillArt.NewOwner();
        paintBack = paintFront = null;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        layerRect = rect;
        float tile = CityArt.TileWidth(layer);
        float shift = ArtKit.Frac(material.mainTextureOffset.X) * tile;
        if (layer == CityLayer.Sky)
        {
            // two gradients, twinkling stars and the moon: cheaper drawn than kept
            CityArt.DrawLayer(r, city, layer, rect, shift, scale);
            return;
        }
        // painted once per city, layout and size; slid as the layer scrolls
        paintBack ??= (pr, view, x0) => CityArt.PaintLayer(pr, city, layer, layerRect, view, x0, scale, 0);
        paintFront ??= (pr, view, x0) => CityArt.PaintLayer(pr, city, layer, layerRect, view, x0, scale, 1);
        int stamp = HashCode.Combine(city, layer, scale, rect.x, rect.y, rect.width, rect.height);
        var area = CityArt.StillArea(layer, rect);
        float period = CityArt.StillPeriod(layer);
        StillArt.Draw(r, new StillKey(stillOwner, 0, stamp), area, period, shift, paintBack);
        if (CityArt.StillParts(layer) > 1) StillArt.Draw(r, new StillKey(stillOwner, 1, stamp), area, period, shift, paintFront);
        CityArt.DrawMoving(r, city, layer, rect, shift);
    }
}
