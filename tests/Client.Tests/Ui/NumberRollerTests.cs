/*
 * Checks how NumberRoller formats a value into its Text label and how it counts towards a target
 * over time. The constructor builds one label with a roller for each test; a test sets text,
 * starts a roll and advances the clock with Step, where 30 steps make one second. The roller's
 * text is the raw number, while the label's Value is the formatted one. Dispose restores the
 * thread's culture and tears the UI down.
 */
using System.Globalization;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>Rolling numbers on the fixed 1/30 s clock, formatted in the invariant culture (comma thousands, point decimals).</summary>
[Collection(HostCollection.Name)]
public sealed class NumberRollerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the culture before it
    /// is replaced.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly TextUi _ui = new();
    readonly Text _label;
    readonly NumberRoller _roller;

    public NumberRollerTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var rt = _ui.Rect("Balance", 0, 0, 300, 40);
        _label = rt.GameObject.AddComponent<Text>();
        _roller = rt.GameObject.AddComponent<NumberRoller>();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _ui.Dispose();
    }

    [Theory]
    [InlineData(true, false, "1234567", "1,234,567")]
    [InlineData(false, false, "1234567", "1234567")]
    [InlineData(false, false, "abc", "abc")]
    [InlineData(true, true, "1234567", "1,234,567")]
    [InlineData(true, true, "123456789", "123.46M")]
    [InlineData(true, true, "12345678901", "12345.68M")]   // B needs more than 11 characters
    [InlineData(true, true, "123456789012", "123.46B")]
    [InlineData(true, true, "-12345678", "-12.35M")]     // the minus sign counts
    [InlineData(true, true, "123456789012345", "123.46T")]
    public void Values_show_with_separators_or_a_unit(bool split, bool unit, string value, string shown)
    {
        // The flags are set before the text, because assigning text formats the label at once.
        _roller._useSplit = split;
        _roller._useUnit = unit;
        _roller.text = value;
        // The unit depends on the character count, sign included: 11 characters still show
        // millions (12345.68M), 12 show billions (123.46B), and 7 keep plain separators.
        Assert.Equal(shown, _label.Value);
        Assert.Equal(value, _roller.text);
    }

    [Fact]
    public void A_value_that_is_not_an_integer_fails_while_formatting()
    {
        // Separators are on by default, so the text has to be parsed. With both flags off, "abc"
        // passes through unchanged.
        Assert.Throws<FormatException>(() => _roller.text = "12a");
    }

    [Fact]
    public void RollTo_counts_linearly_and_ends_exactly_on_the_target()
    {
        _roller.text = "0";
        _roller.RollTo(1000, 2);
        // One of two seconds has passed, so about 500 is shown. One step adds 1000 / 60 ≈ 17,
        // which the range of ±20 allows for.
        _ui.Step(30);
        Assert.InRange(long.Parse(_roller.text), 480, 520);
        Assert.Equal(1000, _roller.GetFinalNum());
        // Makes 61 steps in all, one more than the 60 the roll lasts.
        _ui.Step(31);
        Assert.Equal("1000", _roller.text);
        Assert.Equal("1,000", _label.Value);
        Assert.Equal(1000, _roller.GetFinalNum());
    }

    [Fact]
    public void RollBy_twice_in_one_frame_adds_both_distances()
    {
        _roller.text = "0";
        _roller.RollBy(100, 1);
        // The second call adds to the pending target of 100, not to the 0 still shown, giving 200.
        _roller.RollBy(100, 1);
        Assert.Equal(200, _roller.GetFinalNum());
        _ui.Step(35);
        Assert.Equal("200", _roller.text);
    }

    [Fact]
    public void RollFromTo_starts_from_its_own_value_and_can_count_down()
    {
        _roller.text = "7";
        _roller.RollFromTo(500, 100, 1);
        // Halfway from 500 down to 100 is 300; the 7 set before plays no part.
        _ui.Step(15);
        Assert.InRange(long.Parse(_roller.text), 280, 320);
        _ui.Step(20);
        Assert.Equal("100", _roller.text);
    }

    /// <summary>
    /// Dividing by such a time would give infinity, NaN or a negative progress, so these cases must
    /// end on the target directly.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(1e-45f)]
    [InlineData(float.NaN)]
    public void A_roll_with_no_time_ends_on_the_next_frame(float time)
    {
        _roller.text = "5";
        _roller.RollTo(900, time);
        _ui.Step();
        Assert.Equal("900", _roller.text);
    }

    [Fact]
    public void A_roll_to_the_same_value_shows_it_on_the_next_frame()
    {
        _roller._useSplit = false;
        _roller.text = "42";
        // With no distance to cover, the ten seconds are not waited out.
        _roller.RollTo(42, 10);
        _ui.Step();
        Assert.Equal("42", _label.Value);
        Assert.Equal(42, _roller.GetFinalNum());
    }
}
