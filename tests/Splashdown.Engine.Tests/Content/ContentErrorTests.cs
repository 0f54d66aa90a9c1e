// The loader never guesses: each kind of mistake is an error naming the file, the object path and the
// field, every error of a file is reported in one pass, and the good parts of the file still load.
using Splashdown.Engine.Content;
using Xunit;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// One deliberately faulty scene, Bad, is paired with Cases, a table of the errors it must give.
/// The theory loads it again for a single row, so a failure names one mistake; the fact after it
/// loads once, looks for the whole table and then checks what survived. Files broken at the top
/// level have their own small texts, and the last test asks the type lookup directly.
/// </summary>
public sealed class ContentErrorTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The fixture writes the scene as Bad plus the scene suffix, and errors name it relative to
    /// the content folder with a forward slash. Inside this class the name hides System.IO.File.
    /// </summary>
    const string File = "scenes/Bad.scene.json";

    /// <summary>
    /// Cases refers to components, bindings and children by index, so an entry inserted in the
    /// middle shifts the expected fields. Binding 4 is the only one meant to work. The last
    /// component entry of A holds two type names and is refused whole, which keeps /A without an
    /// FxTarget, as the Target field and binding 0 expect. The loader has to accept the trailing
    /// commas; otherwise the file would fail as invalid JSON and the rows would find no match.
    /// </summary>
    const string Bad = """
        { "objects": [
          { "name": "A", "colour": 1,
            "components": [
              { "FxNope": {} },
              { "FxAll": {
                  "Nope": 1, "int": 1, "Int": 1.5, "Byte": 300, "Mode": "Medium", "Text": 5, "V3": [1, 2],
                  "Tint": "#zz0000", "Sprite": "missing-coin", "Object": "/Nowhere", "Spot": "Model",
                  "Target": "/A", "Prefab": "template:Ghost", "Fixed": 2, "Entries": [ { "Speedy": 3 } ],
                  "Bool": "yes", "Maybe": 1, "Maybe": 2, "Float": 1e300,
              } },
              { "FxButton": { "onClick": [
                  { "target": "/A", "component": "FxTarget", "call": "Ping" },
                  { "target": "/B", "component": "FxTarget", "call": "Nope" },
                  { "target": "/B", "component": "FxTarget", "call": "Say", "arg": 1 },
                  { "target": "/B", "component": "FxTarget", "call": "Returns" },
                  { "target": "/B", "component": "FxTarget", "call": "Ping" },
                  { "target": "/B", "component": "FxTarjet", "call": "Ping" },
                  { "target": "/B", "call": "Ping", "when": 1 },
              ] } },
              { "FxAbstract": {} },
              { "FxThrows": {} },
              { "FxFence": { "Posts": -1 } },
              { "FxTarget": {}, "FxAll": {} },
            ] },
          { "name": "B", "components": [ { "FxTarget": {} } ],
            "children": [ { "name": "C", "layer": 40, "transform": { "size": 1, "position": [0, "x", 0] } }, { "name": "D/E" }, { "tag": "x" } ] },
          { "name": "Dup" }, { "name": "Dup" },
          { "name": "R", "components": [ { "FxAll": { "Object": "/Dup", "Spot": "../..", "Target": "/B#3" } } ] },
          { "name": "Tpl", "template": "Ghost" },
        ] }
        """;

    /// <summary>
    /// The columns are the object path, the field and a part of the message. A field is written
    /// from its component type, as in FxAll.Int, or by position, as in components[0], where the
    /// entry itself is refused. A child without a usable name has no path of its own, so its error
    /// is put on the parent as children[1].name. One entry can give two errors: binding 6 has an
    /// unknown key and also lacks its component.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "/A", "colour", "unknown key 'colour'" },
        { "/A", "components[0]", "unknown component 'FxNope'" },
        { "/A", "FxAll.Nope", "FxAll has no public field 'Nope'" },
        { "/A", "FxAll.int", "did you mean 'Int'" },
        { "/A", "FxAll.Int", "expected a whole number" },
        { "/A", "FxAll.Byte", "out of range for Byte" },
        { "/A", "FxAll.Mode", "'Medium' is not a FxMode (one of Off, Slow, Fast)" },
        { "/A", "FxAll.Text", "expected a string" },
        { "/A", "FxAll.V3", "expected a list of 3 numbers" },
        { "/A", "FxAll.Tint", "'#zz0000' is not a colour" },
        { "/A", "FxAll.Sprite", "unknown FxSprite 'missing-coin'" },
        { "/A", "FxAll.Object", "no root object named 'Nowhere'" },
        { "/A", "FxAll.Spot", "must start with '/'" },
        { "/A", "FxAll.Target", "/A has no FxTarget component" },
        { "/A", "FxAll.Prefab", "unknown template 'Ghost'" },
        { "/A", "FxAll.Fixed", "read-only" },
        { "/A", "FxAll.Entries[0].Speedy", "FxEntry has no public field 'Speedy'" },
        { "/A", "FxAll.Bool", "expected true or false" },
        { "/A", "Maybe", "key 'Maybe' appears twice" },
        { "/A", "FxAll.Float", "out of range for a float" },
        { "/A", "FxButton.onClick[0].component", "/A has no FxTarget component" },
        { "/A", "FxButton.onClick[1].call", "no public operation 'Nope' on FxTarget" },
        { "/A", "FxButton.onClick[2].call", "FxTarget.Say has no overload that returns nothing and takes one Int32 or Single argument" },
        { "/A", "FxButton.onClick[3].call", "FxTarget.Returns has no overload" },
        { "/A", "FxButton.onClick[5].component", "unknown component 'FxTarjet'" },
        { "/A", "FxButton.onClick[6].when", "unknown key in a binding" },
        { "/A", "FxButton.onClick[6].component", "needs a component type name" },
        { "/A", "components[3]", "component FxAbstract is abstract" },
        { "/A", "components[4].FxThrows", "creating FxThrows failed: no" },
        { "/A", "FxFence.Generate", "Posts must not be negative" },
        { "/A", "components[6]", "exactly one type name" },
        { "/B/C", "layer", "a whole number from 0 to 31" },
        { "/B/C", "transform.size", "unknown key in a transform" },
        { "/B/C", "transform.position", "expected a list of 3 numbers" },
        { "/B", "children[1].name", "object name 'D/E' contains '/'" },
        { "/B", "children[2].name", "needs a non-empty string \"name\"" },
        { "/R", "FxAll.Object", "ambiguous: 2 root objects are named 'Dup'" },
        { "/R", "FxAll.Spot", "goes above the root" },
        { "/R", "FxAll.Target", "/B has only 1 FxTarget components" },
        { "/Tpl", "template", "unknown template 'Ghost'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_mistake_is_reported_with_its_file_object_and_field(string path, string field, string message)
    {
        fx.Scene("Bad", Bad);
        var (_, errors) = fx.Load("Bad");
        // The four parts must match on the same error; the message only has to contain the text.
        Assert.Contains(errors, e => e.File == File && e.ObjectPath == path && e.Field == field && e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_error_of_a_file_comes_at_once_and_the_good_parts_still_load()
    {
        fx.Scene("Bad", Bad);
        var (scene, errors) = fx.Load("Bad");
        foreach (var row in Cases)
        {
            var (path, field, message) = ((string)row[0], (string)row[1], (string)row[2]);
            Assert.Contains(errors, e => e.ObjectPath == path && e.Field == field && e.Message.Contains(message, StringComparison.Ordinal));
        }

        var a = scene.FindPath("/A")!;
        var all = a.GetComponent<FxAll>()!;
        Assert.Equal(("default", 0), (all.Text, all.Int)); // bad values leave the field alone
        // Seven bindings are authored, and index 4, Ping on /B, is the one that resolves.
        var button = a.GetComponent<FxButton>()!;
        Assert.Equal(1, button.onClick.Count); // only the good binding is kept
        Assert.NotNull(scene.FindPath("/B")!.GetComponent<FxTarget>());
        // Pins the printed form: file, object path, field in brackets, message.
        Assert.Equal("scenes/Bad.scene.json: /A [FxAll.Int]: expected a whole number (Int32)",
            errors.First(e => e.Field == "FxAll.Int").ToString());
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" } ", "", "not valid JSON (line 1)")]
    [InlineData("[]", "", "a scene file is an object")]
    [InlineData("{ \"objects\": [], \"extra\": 1 }", "extra", "unknown key in a scene file")]
    [InlineData("{ }", "objects", "needs an \"objects\" list")]
    [InlineData("{ \"objects\": [ 3 ] }", "objects[0]", "an object is a JSON object")]
    public void A_broken_file_is_one_clear_error(string text, string field, string message)
    {
        fx.Scene("Broken", text);
        var (_, errors) = fx.Load("Broken");
        // Single also proves that a broken file gives no follow-up errors. The field is empty when
        // the fault lies in the file as a whole.
        var error = Assert.Single(errors);
        Assert.Equal(("scenes/Broken.scene.json", field), (error.File, error.Field));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_short_name_shared_by_two_assemblies_must_be_written_in_full()
    {
        // The fixture has already registered this assembly's types. A full name finds its type,
        // while the shared short name returns false with an error rather than picking one of the
        // two.
        Assert.True(ContentTypes.TryFind("Splashdown.Engine.Tests.Content.Left.FxTwin", out var full, out _));
        Assert.Equal(typeof(Left.FxTwin), full);
        Assert.False(ContentTypes.TryFind("FxTwin", out _, out var error));
        Assert.Contains("ambiguous", error, StringComparison.Ordinal);
    }
}
