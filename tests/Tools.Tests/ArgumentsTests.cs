/*
 * Pins down how the command line is split into named options and how their values are read as
 * text, flag or whole number. Parsing happens in the constructor, which is also where a repeated
 * option fails; the getters then look a name up and fall back to the caller's default.
 */
namespace Tools.Tests;

public class ArgumentsTests
{
    /// <summary>
    /// Passed as the default so that a missing option can be told from one that is present with an
    /// empty value.
    /// </summary>
    private const string Absent = "<absent>";

    /// <summary>
    /// One leading dash marks an option and is removed, so "--name" is found as "-name". The next
    /// word is its value unless that word starts with a dash too: "-offset -5" gives two options,
    /// "offset" and "5", both empty. A word that is neither option nor value is ignored.
    /// </summary>
    public static TheoryData<string[], string[], string[]> CommandLines => new()
    {
        // command line, options found as name=value, names that must not be found
        { ["program", "-level", "3", "-fast"], ["level=3", "fast="], ["3", "program"] },
        { ["program", "-offset", "-5"], ["offset=", "5="], ["-5"] },
        { ["program", "--name", "x"], ["-name=x"], ["name", "x"] },
        { ["program", "stray", "-a"], ["a="], ["stray", "program"] },
        { ["program"], [], ["program", ""] },
        { ["-first", "v"], ["first=v"], ["v"] },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Options_are_read_from_the_command_line(string[] commandLine, string[] found, string[] notFound)
    {
        var arguments = new Arguments(commandLine);

        foreach (var option in found)
        {
            // Splits at the first equals sign, so "fast=" gives the name "fast" and an empty
            // value.
            var (name, value) = (option[..option.IndexOf('=')], option[(option.IndexOf('=') + 1)..]);
            Assert.Equal(value, arguments.GetString(name, Absent));
            Assert.True(arguments.GetBool(name), name);
        }

        foreach (var name in notFound)
        {
            Assert.Equal(Absent, arguments.GetString(name, Absent));
            Assert.False(arguments.GetBool(name), name);
        }
    }

    /// <summary>
    /// Plain digits are accepted, with leading zeros allowed; a plus sign, spaces, separators,
    /// exponents and hex give the default. 2147483648 is one above int.MaxValue and also gives the
    /// default instead of wrapping or throwing.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("+12", 5)]
    [InlineData(" 7 ", 5)]
    [InlineData("7 ", 5)]
    [InlineData("\t7", 5)]
    [InlineData("1,000", 5)]
    [InlineData("1e3", 5)]
    [InlineData("", 5)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 5)]
    [InlineData("3.5", 5)]
    [InlineData("abc", 5)]
    [InlineData("0x10", 5)]
    public void GetInt_reads_decimal_numbers_and_otherwise_gives_the_default(string value, int expected)
    {
        var arguments = new Arguments(["program", "-n", value]);

        Assert.Equal(expected, arguments.GetInt("n", 5));
    }

    [Fact]
    public void Option_without_value_or_missing_gives_int_default()
    {
        var arguments = new Arguments(["program", "-level", "3", "-fast"]);

        // "fast" is present without a value and "slow" is missing. Their defaults differ, 5 and 7,
        // so each result must come from its own call.
        Assert.Equal(5, arguments.GetInt("fast", 5));
        Assert.Equal(7, arguments.GetInt("slow", 7));
        Assert.Equal(3, arguments.GetInt("level", 5));
    }

    [Fact]
    public void Names_are_case_sensitive()
    {
        var arguments = new Arguments(["program", "-Level", "3"]);

        Assert.False(arguments.GetBool("level"));
        Assert.Equal("3", arguments.GetString("Level", null));
    }

    /// <summary>
    /// Repeating a name fails with or without values. In the first row the second "-x" counts as an
    /// option again, not as the value of the first.
    /// </summary>
    [Theory]
    [InlineData("-x", "-x")]
    [InlineData("-x", "-x", "2")]
    [InlineData("-x", "1", "-x", "2")]
    public void Repeated_option_fails(params string[] options)
    {
        Assert.Throws<ArgumentException>(() => new Arguments(["program", .. options]));
    }
}
