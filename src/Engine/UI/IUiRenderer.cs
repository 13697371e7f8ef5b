using GameEngine.Text;

namespace GameEngine.UI;

/// <summary>Draws a frame's interface draw list on a window; disposing it frees what it holds on the device.</summary>
public interface IUiRenderer : IDisposable
{
    /// <summary>Measures texts with the renderer's own font, so layouts match what is drawn.</summary>
    ITextMeasurer Measurer { get; }

    void Draw(UiDrawList list);
}
