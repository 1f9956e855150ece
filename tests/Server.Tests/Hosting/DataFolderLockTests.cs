namespace SkyHopper.Server.Tests.Hosting;

/// <summary>One server per SQLite data folder: a second is refused with a clear message, and the folder is free once the first stops.</summary>
public sealed class DataFolderLockTests
{
    private static BackendOptions Options(string folder, string store = "sqlite")
    {
        var options = new BackendOptions { DataDir = folder, Store = store };
        options.Identity.PasswordIterations = 1000;
        return options;
    }

    [Fact]
    public async Task A_second_server_on_the_same_sqlite_folder_is_refused_until_the_first_stops()
    {
        using var folder = new TempFolder();
        await using (var first = new BackendHost(Options(folder.Path)))
        {
            await first.StartAsync();
            await using var second = new BackendHost(Options(folder.Path));
            var refused = await Assert.ThrowsAsync<OptionsException>(() => second.StartAsync());
            Assert.Contains("Another copy of the server is already running with the data folder " + folder.Path, refused.Message);
            // The first one still answers.
            using var http = new HttpClient { BaseAddress = first.BaseAddress };
            Assert.True((await http.GetAsync("healthz")).IsSuccessStatusCode);
        }
        await using var again = new BackendHost(Options(folder.Path));
        await again.StartAsync();
        Assert.NotNull(again.BaseAddress);
    }
}
