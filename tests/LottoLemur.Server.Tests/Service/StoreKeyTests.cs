/*
 * Starts real local servers on data folders below one temporary root and checks which store key
 * each ends up with: newly made and saved in store.key, read back from that file, or given in the
 * options. Most tests go through KeyOfAServerOn, which starts a server, reads its key and disposes
 * it, so two calls on one folder act as a restart. The purchase test instead keeps a TestServer
 * running and sends it receipts signed with two different keys. xUnit makes a new instance for
 * each test, so tests do not share a root.
 */
using System.Text.RegularExpressions;

namespace LottoLemur.Server.Tests.Service;

/// <summary>No shipped key signs purchases: a server given none makes its own, keeps it private and reuses it.</summary>
public sealed class StoreKeyTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ll-storekey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections can hold the database file open after a server has stopped,
        // and on Windows an open file would make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Dir(string name) => Path.Combine(_root, name);

    private static async Task<string> KeyOfAServerOn(string dir, string? given = null)
    {
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = dir, StoreKey = given });
        return server.StoreKey;
    }

    [Fact]
    public async Task The_first_start_makes_a_private_random_key_that_later_starts_reuse()
    {
        var key = await KeyOfAServerOn(Dir("a"));
        Assert.Matches(new Regex("^[0-9a-f]{64}$"), key);
        var file = Path.Combine(Dir("a"), "store.key");
        Assert.Equal(key, File.ReadAllText(file).Trim());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Empty(Directory.GetFiles(Dir("a"), "*.tmp"));

        // The same folder must give the same key, so it was read back from the file. A fresh
        // folder must give another, so the key is not a constant.
        Assert.Equal(key, await KeyOfAServerOn(Dir("a")));
        Assert.NotEqual(key, await KeyOfAServerOn(Dir("b")));
    }

    [Fact]
    public async Task A_given_key_is_used_as_it_is_and_not_written_to_the_data_folder()
    {
        Assert.Equal("given-key", await KeyOfAServerOn(Dir("given"), "given-key"));
        Assert.False(File.Exists(Path.Combine(Dir("given"), "store.key")));
    }

    /// <summary>
    /// The start itself must fail, before there is a key to read. ThrowsAsync wants exactly
    /// ArgumentException and does not accept a derived type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    public async Task An_unusable_given_key_stops_the_start(string key) =>
        await Assert.ThrowsAsync<ArgumentException>(() => KeyOfAServerOn(Dir("bad"), key));

    [Fact]
    public async Task An_empty_key_file_is_replaced_and_a_readable_one_is_made_private()
    {
        Directory.CreateDirectory(Dir("empty"));
        File.WriteAllText(Path.Combine(Dir("empty"), "store.key"), "  \n");
        Assert.Matches(new Regex("^[0-9a-f]{64}$"), await KeyOfAServerOn(Dir("empty")));

        Directory.CreateDirectory(Dir("open"));
        var file = Path.Combine(Dir("open"), "store.key");
        File.WriteAllText(file, "a-key-someone-put-here\n");
        // Mode 0644 at first, so the check after the start passes only if the server narrowed it
        // to 0600 while keeping the content.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("a-key-someone-put-here", await KeyOfAServerOn(Dir("open")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task A_receipt_signed_with_the_formerly_shipped_key_credits_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var s = await server.GuestLogin();
        var balance = server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;
        const string product = "profile1tokens1casino";

        // The signature is made from the same order and product that the request sends, so the two
        // purchases below differ only in order id and key.
        async Task<string> Buy(string orderId, string key) =>
            (await server.Call(s, "validateAndroidInAppPurchase", ("orderId", orderId), ("productId", product),
                ("purchaseToken", Store.Signatures.Purchase(key, orderId, product, "1")), ("purchaseTime", "1"),
                ("promotionId", ""), ("gameId", ""))).Document().Text("message");

        Assert.Equal("Invalid receipt", await Buy("OLD.1", "lottolemur-local-store-key"));
        Assert.Equal(balance, server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance);
        // The same request signed with the server's own key goes through, which shows that the
        // refusal above came from the key and not from the form of the request.
        Assert.Equal("Purchase completed", await Buy("NEW.1", server.Server.StoreKey));
    }
}
