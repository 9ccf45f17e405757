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

    public override void Draw(IRenderer r, RectF rect)
    {
        float tile = CityArt.TileWidth(layer);
        float shift = ArtKit.Frac(material.mainTextureOffset.X) * tile;
        CityArt.DrawLayer(r, city, layer, rect, shift, scale);
    }
}
