/*
 * Pins down the text that JSONObject writes and accepts, since the network messages depend on its
 * exact form. The writing tests build values and compare the whole text, covering number format,
 * culture, member order, escapes and the depth limit. The reading tests parse text and either
 * write it back, expect a FormatException, or check the typed reads with their fallbacks. Only the
 * depth test needs a game host, because it looks for a message in the runtime's log.
 */
using System.Globalization;
using System.Text;
using WebSocketIO;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Net;

public class JsonModelTests
{
    /// <summary>
    /// The switch to an exponent lies at the eighth digit: 9999999 is written in full, 10000000
    /// becomes 1E+07. On the small side 0.0001 stays plain and 0.00001234 does not. JSON has no
    /// number for infinity or NaN, so these are written as quoted strings.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(302f, "302")]
    [InlineData(-1f, "-1")]
    [InlineData(0f, "0")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(9999999f, "9999999")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001234f, "1.234E-05")]
    [InlineData(3.14159265f, "3.141593")]
    [InlineData(16777217f, "1.677722E+07")]
    [InlineData(float.PositiveInfinity, "\"INFINITY\"")]
    [InlineData(float.NegativeInfinity, "\"NEGINFINITY\"")]
    [InlineData(float.NaN, "\"NaN\"")]
    public void Numbers_use_the_seven_digit_general_format(float value, string expected) =>
        Assert.Equal(expected, new JSONObject(value).ToString());

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Number_text_ignores_the_players_culture(string culture)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German and French write 1.5 as "1,5"; in an object that comma would read as the end
            // of the member.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var o = JSONObject.obj;
            o.AddField("x", 1.5f);
            o.AddField("y", -12345678f);
            Assert.Equal("{\"x\":1.5,\"y\":-1.234568E+07}", o.ToString());
            Assert.Equal(2.25f, JSONObject.Parse("2.25").n);
        }
        finally
        {
            // Put back even after a failed assertion, or later code on this thread would run under
            // the foreign culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Objects_keep_member_order_and_repeated_names()
    {
        var o = JSONObject.obj;
        o.AddField("event", 2);
        o.AddField("username", "");
        o.AddField("id", -1);
        o.AddField("username", "a@b.c");
        o.AddField("ok", true);
        o.AddField("none", JSONObject.nullJO);
        // A null string is written as an empty string, unlike nullJO one line above, which is
        // written as null.
        o.AddField("s", (string?)null);
        Assert.Equal("{\"event\":2,\"username\":\"\",\"id\":-1,\"username\":\"a@b.c\",\"ok\":true,\"none\":null,\"s\":\"\"}", o.ToString());
        Assert.Equal("", o.GetField("username")!.str);
    }

    [Theory]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nbreak\ttab\r", "\"line\\nbreak\\ttab\\r\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("é ü 車", "\"é ü 車\"")]
    public void Strings_use_standard_escapes_and_read_back(string value, string expected)
    {
        string text = JSONObject.CreateStringObject(value).ToString();
        Assert.Equal(expected, text);
        Assert.Equal(value, JSONObject.Parse(text).str);
    }

    [Fact]
    public void Writing_stops_below_one_hundred_levels_and_logs()
    {
        using GameHost host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        // Builds arrays inside each other with a 1 in the innermost. The root is already the first
        // level, so the loop starts at 1: Nest(3) gives [[[1]]].
        JSONObject Nest(int levels)
        {
            var root = JSONObject.arr;
            JSONObject cur = root;
            for (int k = 1; k < levels; k++)
            {
                var next = JSONObject.arr;
                cur.Add(next);
                cur = next;
            }
            cur.Add(1);
            return root;
        }

        string hundred = Nest(100).ToString();
        Assert.Equal(new string('[', 100) + "1" + new string(']', 100), hundred);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Contains("reached max depth!", StringComparison.Ordinal));

        // The object uses up one level, which puts the innermost of the hundred arrays at level
        // 101. That array and its 1 are left out, so 99 pairs of brackets remain, and the member
        // after the deep one is still written.
        var deep = JSONObject.obj;
        deep.AddField("before", 1);
        deep.AddField("deep", Nest(100));
        deep.AddField("after", 2);
        string cut = deep.ToString();
        Assert.Equal("{\"before\":1,\"deep\":" + new string('[', 99) + new string(']', 99) + ",\"after\":2}", cut);
        // Cutting must leave every opened bracket closed, so that the receiver can still parse the
        // text.
        Assert.True(JSONObject.TryParse(cut, out _));
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("reached max depth!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each pair is an input and the text it becomes when written back. Spacing is lost, 2.5e1
    /// turns into 25, 1e999 overflows to infinity and comes back as a quoted string, and 16777217
    /// is rounded to seven digits.
    /// </summary>
    public static TheoryData<string, string> Readings => new()
    {
        { " { \"a\" : [ 1 , 2.5e1, -0.5, true, false, null ] , \"b\":{} } ", "{\"a\":[1,25,-0.5,true,false,null],\"b\":{}}" },
        { "{\"k\":1,\"k\":2}", "{\"k\":1,\"k\":2}" },
        { "\"\\u00e9\\/\"", "\"é/\"" },
        { "1e999", "\"INFINITY\"" },
        { "[]", "[]" },
        { "16777217", "1.677722E+07" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Reads_standard_json(string text, string rewritten) => Assert.Equal(rewritten, JSONObject.Parse(text).ToString());

    /// <summary>
    /// Covers cut-off input, trailing commas, number forms JSON forbids such as 01, 1. and +1, bad
    /// escapes, a raw line break inside a string, and text after the end of the value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\"}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1,]")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("-")]
    [InlineData("+1")]
    [InlineData("tru")]
    [InlineData("\"open")]
    [InlineData("\"bad\\x\"")]
    [InlineData("\"\\u12\"")]
    [InlineData("\"raw\ncontrol\"")]
    [InlineData("{} x")]
    [InlineData("NaN")]
    [InlineData("{'a':1}")]
    public void Rejects_text_that_is_not_json(string text) => Assert.Throws<FormatException>(() => JSONObject.Parse(text));

    [Fact]
    public void Deep_input_is_refused_without_exhausting_the_stack()
    {
        string deep = new string('[', 100_000) + new string(']', 100_000);
        // A stack overflow would end the whole test process and could not be caught, so the parser
        // has to give up with an ordinary exception before it gets that deep.
        Assert.Throws<FormatException>(() => JSONObject.Parse(deep));
    }

    /// <summary>
    /// Rounding down would turn -2.7 into -3; the expected -2 shows that the fraction is just cut
    /// off. The last case has no member "e" and yields the fallback -1.
    /// </summary>
    [Theory]
    [InlineData("{\"e\":303.9}", 303)]
    [InlineData("{\"e\":-2.7}", -2)]
    [InlineData("{}", -1)]
    public void Integers_are_truncated_toward_zero(string text, int expected) =>
        Assert.Equal(expected, JSONObject.Parse(text).GetIntField("e", -1));

    [Fact]
    public void Typed_reads_of_the_wrong_kind_fail()
    {
        // The fallback serves a missing member only. A member that is there with another kind is
        // an error, so the string "303" is not converted, and a read without a fallback throws for
        // a missing name.
        JSONObject o = JSONObject.Parse("{\"e\":\"303\",\"d\":1}");
        Assert.Throws<InvalidOperationException>(() => o.GetIntField("e", -1));
        Assert.Throws<InvalidOperationException>(() => o.GetObjectField("d"));
        Assert.Throws<KeyNotFoundException>(() => o.GetStringField("missing"));
    }
}
