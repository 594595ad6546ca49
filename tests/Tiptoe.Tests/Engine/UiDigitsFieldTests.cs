/*
 * Checks the digit entry field: which typed characters it keeps, when it listens to the keyboard
 * and how its caret blinks. Every test gets its own host from Build, clicks the field to focus it
 * and drives typing or time through the host. The accepted digits are then read from the Text or
 * the DigitsField on the same object.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class UiDigitsFieldTests
{
    private static (HeadlessHost host, SceneObject field) Build(Action<SceneObject>? more = null)
    {
        SceneObject field = null!;
        var host = UiScene.Host(canvas =>
        {
            field = canvas.Element("Code", new Vector2(500, 120), new Vector2(0, 300));
            field.AddComponent<Text>();
            field.AddComponent(new DigitsField { Placeholder = "Enter code" });
            more?.Invoke(canvas);
        });
        return (host, field);
    }

    [Theory]
    [InlineData("12a3", "123")]
    [InlineData("abc -+.", "")]
    [InlineData("98765432", "987654")]
    [InlineData("\u0663\uFF154", "4")] // digits of other scripts are not digits here
    public void Takes_only_digits_up_to_the_max_length(string typed, string expected)
    {
        var (host, field) = Build();
        // A deconstructed variable cannot be declared with using, so this second name disposes the
        // host when the test ends.
        using var hostScope = host;

        host.Click(field);
        host.Type(typed);
        Assert.Equal(expected, field.GetComponent<Text>()!.Value);
        Assert.Equal(expected.Length == 0, field.GetComponent<DigitsField>()!.ShowsPlaceholder);
    }

    [Fact]
    public void Typing_needs_focus_and_backspace_removes_the_last_digit()
    {
        var (host, field) = Build();
        using var hostScope = host;
        var digits = field.GetComponent<DigitsField>()!;
        var text = field.GetComponent<Text>()!;

        host.Type("12");
        Assert.Equal("", text.Value);
        Assert.False(digits.IsFocused);

        host.Click(field);
        Assert.True(digits.IsFocused);
        host.Type("4321");
        host.PressKey(Key.Backspace);
        Assert.Equal("432", text.Value);

        host.Tap(new Vector2(270, 900)); // a press elsewhere ends the focus
        Assert.False(digits.IsFocused);
        host.Type("9");
        Assert.Equal("432", digits.Value);
    }

    [Fact]
    public void Caret_blinks_while_focused()
    {
        var (host, field) = Build();
        using var hostScope = host;
        host.FrameRate = 100;
        var digits = field.GetComponent<DigitsField>()!;
        Assert.False(digits.CaretVisible);

        // The checks fall 0.2, 0.7 and 1.2 seconds after the click, well inside alternating
        // half-second phases.
        host.Click(field);
        host.Seconds(0.2);
        Assert.True(digits.CaretVisible);
        host.Seconds(0.5);
        Assert.False(digits.CaretVisible);
        host.Seconds(0.5);
        Assert.True(digits.CaretVisible);
    }
}
