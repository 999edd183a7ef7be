/*
 * Checks that preferences persist to a JSON file and recover when that file is damaged. Each check
 * of persistence opens a second store on the same path, so the value has to come from disk and not
 * from memory.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so cases never share a folder, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vdz-prefs").FullName;
    private string PathOf => System.IO.Path.Combine(_dir, "prefs.json");
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveARestartAndAbsentKeysReadAsZeroOrEmpty()
    {
        var log = new DevLog();
        var p = new Preferences(log, PathOf);
        p.SetInt("OtoGiris", 1);
        p.SetString("KullaniciAdi", "ayşe");
        var again = new Preferences(log, PathOf);
        Assert.Equal(1, again.GetInt("OtoGiris"));
        Assert.Equal("ayşe", again.GetString("KullaniciAdi"));
        Assert.Equal(0, again.GetInt("KVKK"));
        Assert.Equal("", again.GetString("yok"));
        Assert.False(File.Exists(PathOf + ".tmp"));

        again.DeleteAll();
        Assert.Equal(0, new Preferences(log, PathOf).GetInt("OtoGiris"));
    }

    /// <summary>
    /// The three contents fail at different depths: broken syntax, a root that is not an object,
    /// and text where an integer belongs.
    /// </summary>
    [Theory]
    [InlineData("{ bozuk")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Ints\":{\"a\":\"metin\"}}")]
    public void ADamagedFileReadsAsEmptyWithOneErrorLine(string content)
    {
        File.WriteAllText(PathOf, content);
        var log = new DevLog();
        var p = new Preferences(log, PathOf);
        Assert.Equal(0, p.GetInt("a"));
        Assert.Single(log.Snapshot(), l => l.Kind == LogKind.Error);
        p.SetInt("a", 3); // and the store works again
        Assert.Equal(3, new Preferences(log, PathOf).GetInt("a"));
    }
}
