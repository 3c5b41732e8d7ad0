using System.Numerics;
using Engine;

namespace Zr.Presentation.Effects;

/// <summary>Builds a new copy of a scene template under the given parent (the engine has no object cloning).</summary>
public delegate GameObject ZrObjectTemplate(GameObject parent);

/// <summary>A grid of pixel cubes, each shown when its texture pixel is not fully transparent.</summary>
public sealed class PixelHeart_PixelCanvasController : Behaviour
{
    public ZrObjectTemplate? PixelTemplate;
    public int CanvasWidth, CanvasHeight;
    public List<GameObject> PixelCubes = new();
    public bool Preallocated, Preorganized;
    public Texture2D? TestTexture;

    protected override void OnStart()
    {
        if (CanvasWidth <= 0 || CanvasHeight <= 0)
        {
            Log.Error($"The pixel canvas on '{GameObject.Name}' needs a positive size, not {CanvasWidth} x {CanvasHeight}.");
            return;
        }
        int total = CanvasWidth * CanvasHeight;
        if (!Preallocated)
        {
            if (PixelTemplate is null) { Log.Error($"The pixel canvas on '{GameObject.Name}' has no pixel template."); return; }
            while (PixelCubes.Count < total)
            {
                var cube = PixelTemplate(GameObject);
                if (cube.Parent != GameObject) cube.SetParent(GameObject);
                cube.Transform.LocalScale = Vector3.One;
                cube.Transform.LocalRotation = Quaternion.Identity;
                cube.Transform.LocalPosition = Vector3.Zero;
                PixelCubes.Add(cube);
            }
        }
        if (!Preorganized)
        {
            for (int i = 0; i < CanvasHeight; i++)
                for (int j = 0; j < CanvasWidth; j++)
                {
                    int m = i * CanvasWidth + j;
                    if (m < PixelCubes.Count) PixelCubes[m].Transform.LocalPosition = CellPosition(i, j, CanvasWidth, CanvasHeight);
                }
        }
        if (TestTexture is not null) SetOnOffWithTexture2D(TestTexture);
    }

    /// <summary>Row 0 is the top row, column 0 the left column; the grid is centred on the object.</summary>
    public static Vector3 CellPosition(int row, int column, int width, int height) =>
        new(column - (width - 1) / 2f, (height - 1) / 2f - row, 0);

    /// <summary>
    /// Shows the cube of row i, column j when pixel (j, i) of the texture has alpha above 0. Texture rows run
    /// top to bottom like the grid, so the picture appears upright and unmirrored; a larger texture shows its
    /// top-left corner. Returns false (logged, cubes untouched) for a texture smaller than the grid.
    /// </summary>
    public bool SetOnOffWithTexture2D(Texture2D texture)
    {
        if (texture is null) { Log.Error($"The pixel canvas on '{GameObject.Name}' was given no texture."); return false; }
        if (texture.Width < CanvasWidth || texture.Height < CanvasHeight)
        {
            Log.Error($"The pixel canvas on '{GameObject.Name}' is {CanvasWidth} x {CanvasHeight} but the texture '{texture.Name}' is only {texture.Width} x {texture.Height}.");
            return false;
        }
        for (int i = 0; i < CanvasHeight; i++)
            for (int j = 0; j < CanvasWidth; j++)
            {
                int m = i * CanvasWidth + j;
                if (m >= PixelCubes.Count) return true;
                var cube = PixelCubes[m];
                if (cube.Alive()) cube.SetActive(texture.GetPixel(j, i).a > 0);
            }
        return true;
    }
}
