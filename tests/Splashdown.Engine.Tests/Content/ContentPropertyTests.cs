// Widgets expose their authored values as properties; content sets those like fields.
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// Loads one scene with Text and Image widgets and reads the authored values back through their
/// properties. The same scene holds a misspelt property, so the test also shows that one bad name
/// yields one error while the rest of the scene still loads.
/// </summary>
public sealed class ContentPropertyTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Widget_properties_are_set_from_content_and_unknown_ones_are_reported()
    {
        fx.Scene("Ui", """
            { "objects": [
              { "name": "Label", "components": [ { "Text": { "Value": "Coins: 12", "FontSize": 28, "Alignment": "UpperLeft", "Color": "#ff8800" } } ] },
              { "name": "Bar", "components": [ { "Image": { "Type": "Filled", "FillAmount": 0.25 } } ] },
              { "name": "Bad", "components": [ { "Text": { "Valu": "typo" } } ] }
            ] }
            """);
        var (scene, errors) = fx.Load("Ui");
        var text = scene.FindPath("/Label")!.GetComponent<Text>()!;
        Assert.Equal("Coins: 12", text.Value);
        Assert.Equal(28, text.FontSize);
        Assert.Equal(TextAlign.UpperLeft, text.Alignment);
        // The red byte ff is 255, and 255 / 255 is exactly 1, so no tolerance is needed.
        Assert.Equal(1f, text.Color.R);
        Assert.Equal(0.25f, scene.FindPath("/Bar")!.GetComponent<Image>()!.FillAmount);
        // Single also proves that none of the correctly spelt properties raised an error.
        var error = Assert.Single(errors);
        Assert.Contains("Valu", error.ToString(), StringComparison.Ordinal);
    }
}
