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
        // painted once per city, layout and size; slid as the layer scrolls
        paintBack ??= (pr, view, x0) => CityArt.PaintLayer(pr, city, layer, layerRect, view, x0, scale, 0);
        paintFront ??= (pr, view, x0) => CityArt.PaintLayer(pr, city, layer, layerRect, view, x0, scale, 1);
        var (area, period, shift, stamp) = StillFigures(rect);
        // the sky is drawn first: the layers in front of it tell what they will cover, so that it is not filled in
        if (layer == CityLayer.Sky) TellAhead(r);
        StillArt.Draw(r, new StillKey(stillOwner, 0, stamp), area, period, shift, paintBack);
        if (CityArt.StillParts(layer) > 1) StillArt.Draw(r, new StillKey(stillOwner, 1, stamp), area, period, shift, paintFront);
        CityArt.DrawMoving(r, city, layer, rect, shift);
    }

    private (RectF area, float period, float shift, int stamp) StillFigures(RectF rect) =>
        (CityArt.StillArea(layer, rect), CityArt.StillPeriod(layer), ArtKit.Frac(material.mainTextureOffset.X) * CityArt.TileWidth(layer),
            HashCode.Combine(city, layer, scale, rect.x, rect.y, rect.width, rect.height));

    /// <summary>Tells the renderer of the still pictures of this city's layers that are drawn after this one, in front of it.</summary>
    private void TellAhead(IRenderer r)
    {
        var pack = gameObject.parent;
        if (pack == null) return;
        foreach (var o in pack.childList)
        {
            if (!o.activeInHierarchy) continue;
            var v = o.GetComponent<CityLayerView>();
            if (v == null || !v.enabled || v.layer <= layer) continue;
            var (area, period, shift, stamp) = v.StillFigures(o.WorldRect);
            for (int part = 0; part < CityArt.StillParts(v.layer); part++) r.StillAhead(new StillKey(v.stillOwner, part, stamp), area, period, shift);
        }
        var (a, p, sh, st) = StillFigures(gameObject.WorldRect);
        r.StillAhead(new StillKey(stillOwner, 1, st), a, p, sh);
    }
}
