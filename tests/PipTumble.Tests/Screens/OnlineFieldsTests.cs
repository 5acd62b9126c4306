using System.Net.Sockets;
using System.Net;
using System.Text.Json;
using PipTumble.Rules;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Tests.Screens;

/// <summary>The settings card's NAME and SCORES SERVICE fields: typed, checked as the file is, saved to online.json, and told to the online service.</summary>
public class OnlineFieldsTests
{
    private static UiTextField Field(GameHost host, string name) =>
        host.engine.FindObject(name)!.GetBehaviour<UiTextField>()!;

    /// <summary>The line (or two) under a field, as one text, and the colour it is drawn in.</summary>
    private static (string text, Color4 color) Note(GameHost host, string name)
    {
        var first = host.engine.FindObject(name)!.GetBehaviour<UiText>()!;
        var more = host.engine.FindObject(name + "More")!.GetBehaviour<UiText>()!;
        return ((first.text + " " + more.text).Trim(), first.color);
    }

    /// <summary>Opens the settings card, clicks the field, erases what is there and types, then Enter.</summary>
    private static void TypeInto(GameHost host, string field, string text)
    {
        if (host.engine.FindObject("SettingsGUI") == null) host.Click("SettingsButton");
        host.Click(field + "Handle", "SettingsGUI");
        int length = Field(host, field).text.Length;
        for (int i = 0; i < length; i++) { host.input.EnqueueBackspace(repeat: i > 0); host.Step(); }
        host.input.EnqueueText(text);
        host.Step();
        host.Enter();
    }

    private static JsonElement SavedFile(GameHost host) =>
        JsonDocument.Parse(File.ReadAllBytes(Path.Combine(host.dataDir, OnlineSettings.FileName))).RootElement.Clone();

    [Fact]
    public void ANameWithQuotesAndAccentsIsSavedAsTypedAndComesBackAtTheNextLaunch()
    {
        const string name = "Renée O'Hara-Łukasz";
        using var host = new GameHost(play: false);
        host.Step(2);
        TypeInto(host, "NameField", name);

        Assert.Equal(name, SavedFile(host).GetProperty("name").GetString());
        // Written as it is, not escaped, so the player can read the file.
        Assert.Contains(name, File.ReadAllText(Path.Combine(host.dataDir, OnlineSettings.FileName)));
        Assert.Equal("", Note(host, "NameNote").text);
        // Backspace in the field erased; it never closed the card.
        Assert.NotNull(host.engine.FindObject("SettingsGUI"));

        host.Restart();
        host.Step(2);
        host.Click("SettingsButton");
        Assert.Equal(name, Field(host, "NameField").text);
    }

    [Theory]
    [InlineData("NameField", "Bob \"the\" Builder", "holds \"\"\"")]
    [InlineData("NameField", " Ann", "starts or ends with a space")]
    [InlineData("NameField", "", "empty")]
    [InlineData("ServerField", "http://scores.example.org/", "unencrypted")]
    [InlineData("ServerField", "scores.example.org", "not an http:// or https:// address")]
    public void ARefusedValueStaysUnsavedAndTheFieldSaysWhyInTheWarningColour(string field, string typed, string reason)
    {
        using var host = new GameHost(play: false);
        host.Step(2);
        TypeInto(host, field, typed);

        string noteName = field == "NameField" ? "NameNote" : "ServerNote";
        var note = Note(host, noteName);
        Assert.Contains(reason, note.text);
        Assert.Equal(Theme.current.Warning, note.color);
        Assert.False(File.Exists(Path.Combine(host.dataDir, OnlineSettings.FileName)), "a refused value was saved");
        // Still typed, still editing; Escape gives back what is kept.
        Assert.Equal(typed, Field(host, field).text);
        host.Back();
        Assert.Equal(field == "NameField" ? OnlineSettings.DefaultName : "", Field(host, field).text);
        Assert.NotEqual(Theme.current.Warning, Note(host, noteName).color);
        Assert.NotNull(host.engine.FindObject("SettingsGUI"));
    }

    [Fact]
    public void AnAddressIsSavedForTheNextStartAndEmptyGoesBackToTheLocalLeaderboard()
    {
        using var host = new GameHost(play: false);
        host.Step(2);
        TypeInto(host, "ServerField", "https://scores.example.org:5080");
        Assert.Equal("https://scores.example.org:5080/", SavedFile(host).GetProperty("server").GetString());
        Assert.Contains("after a restart", Note(host, "ServerNote").text);
        Assert.Equal(new Uri("https://scores.example.org:5080/"), OnlineSettings.Load(host.dataDir).server);

        TypeInto(host, "ServerField", "");
        Assert.False(SavedFile(host).TryGetProperty("server", out _));
        Assert.Contains("local leaderboard", Note(host, "ServerNote").text);
    }

    [Fact]
    public void TheOnlineServiceIsToldTheNewNameAtOnce()
    {
        OnlineGamesService? online = null;
        Uri closed;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            closed = new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
        }
        using var host = new GameHost(play: false, games: folder => online = new OnlineGamesService(closed, folder, ScoreBoards.AllTime, "Tester"));
        host.Step(2);
        TypeInto(host, "NameField", "Zoë");
        Assert.Equal("Zoë", online!.userName);
        // The service in use is the one the card shows as kept only once it is saved there.
        Assert.Contains("after a restart", Note(host, "ServerNote").text);
    }
}
