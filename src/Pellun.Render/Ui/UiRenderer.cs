namespace Pellun.Render.Ui;

/// <summary>Draws every UI canvas over the 3D scene; call once per frame after the 3D pass.</summary>
public static class UiRenderer
{
    public static void Draw()
    {
    }
}
