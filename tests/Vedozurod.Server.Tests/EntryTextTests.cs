/*
 * Pins down the text rule that names and passwords go through before they are stored or compared.
 * The first two tests pass a culture in. The last passes none and changes the thread's culture
 * instead, so a result that leaned on the machine's setting would show there.
 */
using System.Globalization;
using Vedozurod.Backend;

namespace Vedozurod.Server.Tests;

public class EntryTextTests
{
    [Theory]
    [InlineData("Deniz", "deniz")]
    [InlineData("de\u200Bniz", "deniz")]        // zero-width space
    [InlineData("\u202Edeniz\u0007", "deniz")]   // a direction mark and a bell
    [InlineData("ÇAĞRI ŞÜ", "çağrı şü")]
    [InlineData("", "")]
    public void NamesAndPasswordsLoseInvisibleCharactersAndCapitals(string typed, string cleaned)
    {
        var tr = CultureInfo.GetCultureInfo("tr-TR");
        Assert.Equal(cleaned, EntryText.CleanUserName(typed, tr));
        Assert.Equal(cleaned, EntryText.CleanPassword(typed, tr));
    }

    [Fact]
    public void APasswordTypedWithCapitalsCleansToWhatRegistrationStored()
    {
        var culture = CultureInfo.GetCultureInfo("en-GB");
        string stored = EntryText.CleanPassword("Festival2026", culture); // at registration
        Assert.Equal(stored, EntryText.CleanPassword("FESTIVAL2026\u200B", culture)); // at login
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void TheRuleIsTheSameWhateverTheMachinesCulture(string culture)
    {
        // Put back in the finally block, so a failed assertion does not leave later code on this
        // thread with another culture.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal("kırmızı iı", EntryText.CleanUserName("KIRMIZI İı"));
            Assert.Equal("kırmızı99", EntryText.CleanPassword("KIRMIZI99\u200B"));
            // The key that finds a name, and the form the server hashes a password in: every i alike.
            Assert.Equal("kirmizi", EntryText.MatchKey("KIRMIZI"));
            Assert.Equal(EntryText.MatchKey("kirmizi"), EntryText.MatchKey("KİRMİZİ"));
            Assert.True(EntryText.SameName("kırmızı", "kirmizi"));
            Assert.False(EntryText.SameName("kırmızı", "kirmiz"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
