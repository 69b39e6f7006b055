namespace Tapjam.Platform.Gui;

/// <summary>The GUI skin: the style every horizontal slider uses for its thumb and its track.</summary>
public sealed class GuiSkin
{
    public GuiStyle HorizontalSliderThumb = new() { FixedWidth = 40 };
    public GuiStyle HorizontalSlider = new();
}
