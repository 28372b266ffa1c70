/*
 * Tests the credential store against a shell script that stands in for secret-tool, so no real
 * keyring is needed. FakeTool writes the script, which appends its arguments to calls.txt and
 * keeps each secret as a file in the vault folder. The tests judge by the type Create returns, the
 * values read back, the recorded calls and the log.
 */
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests;

public sealed class SecretToolCredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the vault and the log start empty.
    /// </summary>
    private readonly TempDir dir = new();
    private readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>A keyring in a folder, speaking secret-tool's command line: lookup, store (secret on stdin), clear.</summary>
    private string FakeTool(bool keyringAnswers = true)
    {
        var vault = dir["vault"];
        Directory.CreateDirectory(vault);
        var calls = dir["calls.txt"];
        // With two dollar signs only double braces are filled in by C#, leaving the shell's own $
        // alone. Dropping "--label Companion" from a store call lines its arguments up with the
        // other commands, so the file is named "companion.password_user_login".
        return FakeProgram.Write(dir["secret-tool"], $$"""
            echo "$@" >> '{{calls}}'
            {{(keyringAnswers ? "" : "echo 'Cannot autolaunch D-Bus' >&2; exit 1")}}
            cmd=$1; shift
            [ "$cmd" = store ] && shift 2
            [ "$1" = service ] && [ "$3" = key ] || exit 2
            f='{{vault}}'/"$2.$4"
            case $cmd in
              lookup) [ -f "$f" ] || exit 1; cat "$f" ;;
              store) cat > "$f" ;;
              clear) rm -f "$f" ;;
            esac
            """);
    }

    [Fact]
    public void Secrets_are_kept_in_the_keyring_and_never_on_a_command_line()
    {
        var store = SecretToolCredentialStore.Create(log, FakeTool(), busAddress: "unix:path=/run/bus");
        Assert.IsType<SecretToolCredentialStore>(store);

        Assert.Null(store.Get("password_user_login"));
        // The space, semicolon and $(x) would not survive being expanded by a shell.
        store.Set("password_user_login", "s3cret pass; $(x)");
        Assert.Equal("s3cret pass; $(x)", store.Get("password_user_login"));
        store.Set("password_user_login", "changed");
        Assert.Equal("changed", store.Get("password_user_login"));
        store.Delete("password_user_login");
        Assert.Null(store.Get("password_user_login"));

        // The script logs arguments but not its input, so a secret found here would have been on
        // the command line.
        var calls = File.ReadAllText(dir["calls.txt"]);
        Assert.DoesNotContain("s3cret", calls);
        Assert.DoesNotContain("changed", calls);
        Assert.Contains("store --label Companion password_user_login service companion key password_user_login", calls);
        Assert.False(log.Contains("s3cret"));
    }

    [Fact]
    public void Without_a_keyring_the_sign_in_is_kept_for_this_run_only()
    {
        // Three cases lead to the in-memory store: a tool that fails, an empty bus address with a
        // working tool, and a tool that does not exist.
        Assert.IsType<MemoryCredentialStore>(SecretToolCredentialStore.Create(log, FakeTool(keyringAnswers: false), busAddress: "unix:path=/run/bus"));
        Assert.True(log.Contains("Cannot autolaunch D-Bus"));
        Assert.IsType<MemoryCredentialStore>(SecretToolCredentialStore.Create(log, FakeTool(), busAddress: ""));
        Assert.IsType<MemoryCredentialStore>(SecretToolCredentialStore.Create(log, dir["absent-tool"], busAddress: "unix:path=/run/bus"));
        Assert.Empty(Directory.GetFiles(dir["vault"]));
    }
}
