using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Colours the furry parts of a model from one fur colour (the belly a lighter, the paws a darker
/// shade of it) and names the object that holds the model's hat.
/// </summary>
public sealed class FurPaint : Component
{
    private static readonly Color Cream = new(0.95f, 0.78f, 0.62f);

    public List<(MeshRenderer Renderer, FurShade Shade)> parts = [];

    public SceneObject? hatRoot;

    public Color furColor = Color.White;

    public MeshRenderer Add(MeshRenderer renderer, FurShade shade)
    {
        parts.Add((renderer, shade));
        return renderer;
    }

    public void SetFurColor(Color fur)
    {
        fur = fur.WithAlpha(1f);
        furColor = fur;
        foreach (var (renderer, shade) in parts)
        {
            renderer.Color = shade switch
            {
                FurShade.Belly => Color.Lerp(fur, Cream, 0.4f),
                FurShade.Dark => (fur * 0.55f).WithAlpha(1f),
                _ => fur,
            };
        }
    }
}
