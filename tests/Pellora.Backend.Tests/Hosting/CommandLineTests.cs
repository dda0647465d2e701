/*
 * Checks how BackendCommandLine.Parse turns arguments into options or into an error. It returns a
 * pair: understood arguments give options with a null error, while refused ones give null options
 * and a message naming the culprit. Every call passes the same empty temporary folder as second
 * argument, so nothing found there can add to the arguments under test.
 */
namespace Pellora.Backend.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Created once for the class and shared by its tests, so it must stay empty.
    /// </summary>
    private static readonly string NoSettings = Directory.CreateTempSubdirectory("pellora-cli-").FullName;

    /// <summary>
    /// Covers --seed alone, before another switch, with "=false" and with a separate "true". An
    /// empty string in the last two columns means the switch was not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed" }, true, "", "")]
    [InlineData(new[] { "--seed", "--urls", "http://127.0.0.1:5080" }, true, "", "http://127.0.0.1:5080")]
    [InlineData(new[] { "--urls", "http://0.0.0.0:80", "--seed=false" }, false, "", "http://0.0.0.0:80")]
    [InlineData(new[] { "--db", "postgres:Host=db;Password=x", "--data-dir", "/srv/pellora" }, false, "postgres:Host=db;Password=x", "")]
    [InlineData(new[] { "--db=sqlite:/srv/a.db", "--seed", "true" }, true, "sqlite:/srv/a.db", "")]
    public void Switches_become_options(string[] args, bool seed, string database, string urls)
    {
        var (options, error) = BackendCommandLine.Parse(args, NoSettings);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(seed, options.Seed);
        Assert.Equal(database, options.Database);
        // Without --urls the address is left unchecked, whereas an absent --db must give an empty
        // Database.
        if (urls.Length > 0)
        {
            Assert.Equal(urls, options.Urls);
        }

        if (args.Contains("--data-dir"))
        {
            Assert.Equal("/srv/pellora", options.DataDirectory);
            // A database given explicitly wins over the one that would be derived from the data
            // folder.
            Assert.Equal("postgres:Host=db;Password=x", options.DatabaseOrDefault);
        }
    }

    [Fact]
    public void Any_setting_can_be_given_by_its_name()
    {
        var (options, _) = BackendCommandLine.Parse(
            ["--Pellora:LogRequests=false", "--Pellora:AppConfiguration:VersionCode=12", "--data-dir", "/srv/p"], NoSettings);

        Assert.False(options!.LogRequests);
        Assert.Equal(12, options.AppConfiguration.VersionCode);
        // With no --db, the default is an SQLite file inside the folder given by --data-dir.
        Assert.Equal("sqlite:" + Path.Combine("/srv/p", "pellora.db"), options.DatabaseOrDefault);
    }

    [Fact]
    public void Kestrel_certificate_settings_and_the_deadlines_come_through_the_same_names()
    {
        var (options, error) = BackendCommandLine.Parse(
            ["--urls", "https://0.0.0.0:5443", "--Pellora:Kestrel:Certificates:Default:Path=/srv/tls/server.crt",
             "--Pellora:Kestrel:Certificates:Default:KeyPath=/srv/tls/server.key", "--Pellora:Deadlines:HeadSeconds=10"], NoSettings);

        Assert.Null(error);
        // The Kestrel settings stay a configuration section, read by the rest of the path once
        // "Pellora:Kestrel:" is taken off.
        Assert.Equal("/srv/tls/server.crt", options!.Kestrel!["Certificates:Default:Path"]);
        Assert.Equal("/srv/tls/server.key", options.Kestrel["Certificates:Default:KeyPath"]);
        Assert.Equal(10, options.Deadlines.HeadSeconds);
        // Setting one deadline must leave the others at their class defaults and not reset them to
        // zero.
        Assert.Equal(new Pellora.Backend.Hosting.RequestDeadlines().BodyBytesPerSecond, options.Deadlines.BodyBytesPerSecond);
    }

    /// <summary>
    /// A switch is not accepted as the value of the one before it, so "--urls --seed" is refused.
    /// VersionCode is a real setting, but only below AppConfiguration, so a name at the wrong level
    /// is refused like an unknown one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "80" }, "Unknown argument '--port'")]
    [InlineData(new[] { "--db" }, "--db needs a value")]
    [InlineData(new[] { "--urls", "--seed" }, "--urls needs a value")]
    [InlineData(new[] { "--Pellora:NoSuchSetting=1" }, "NoSuchSetting")]
    [InlineData(new[] { "--Pellora:VersionCode=1" }, "VersionCode")]
    public void A_command_line_that_is_not_understood_is_refused(string[] args, string mention)
    {
        var (options, error) = BackendCommandLine.Parse(args, NoSettings);

        Assert.Null(options);
        Assert.Contains(mention, error);
    }
}
