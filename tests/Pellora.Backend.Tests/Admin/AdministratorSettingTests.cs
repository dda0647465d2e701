/*
 * Checks that BackendCommandLine.Parse takes the administrators from either spelling of --admin or
 * from the full setting key, yields empty text when no argument names one, and returns an error
 * with null options when the switch has no value.
 */
namespace Pellora.Backend.Tests.Admin;

public sealed class AdministratorSettingTests
{
    /// <summary>
    /// A newly created, empty directory, so no settings file in it can supply names.
    /// </summary>
    private static readonly string NoSettings = Directory.CreateTempSubdirectory("pellora-admin-cli-").FullName;

    [Theory]
    [InlineData(new[] { "--admin", "kim,dara" }, "kim,dara")]
    [InlineData(new[] { "--admin=kim" }, "kim")]
    [InlineData(new[] { "--Pellora:Administrators=dara" }, "dara")]
    [InlineData(new string[0], "")]
    public void The_operator_names_the_administrators_on_the_command_line(string[] args, string expected)
    {
        var (options, error) = BackendCommandLine.Parse(args, NoSettings);

        Assert.Null(error);
        Assert.Equal(expected, options!.Administrators);
    }

    [Fact]
    public void The_switch_needs_a_name()
    {
        var (options, error) = BackendCommandLine.Parse(["--admin"], NoSettings);

        Assert.Null(options);
        Assert.Contains("--admin", error);
    }
}
