/*
 * Checks that the access token, MAC key and session token of a login stay out of the log and out
 * of files. The single test signs in with a callback that throws with the form in its message,
 * signs out, then searches the collected lines and the files written since it began. Log.Logged is
 * a static event, so the handler locks its list and is removed in the finally block.
 */
using System.Text;
using Quillon.Engine;
using Quillon.Store;

namespace Quillon.Login.Tests;

public sealed class CredentialTests
{
    [Fact]
    public void TokenAndMacKey_ReachOnlyTheCallback_NeverALogLineOrAFile()
    {
        // Starting two seconds early keeps files whose stored write time is coarser than the
        // clock.
        DateTime start = DateTime.UtcNow.AddSeconds(-2);
        var everyLine = new List<string>();
        void Collect(LogLine line)
        {
            lock (everyLine)
            {
                everyLine.Add(line.ToString());
            }
        }

        Log.Logged += Collect;
        try
        {
            using var rig = new LoginRig();
            bool ready = false;
            WebForm? form = null;
            string? session = null;

            rig.Post(() => SDKYar.Init(LoginRig.ClientId, LoginRig.ClientToken, LoginRig.ServerUrl, () => ready = true));
            Assert.True(rig.RunUntil(() => ready));
            rig.Post(() => SDKYar.Login(f =>
            {
                form = f;
                session = rig.Store.SignedInUser?.SessionToken;
                // The exception text includes the form, which pushes the form's own ToString into
                // the log, where just the field names may show.
                throw new InvalidOperationException("the game failed after receiving " + f);
            }));
            // Two info lines are due: the sign-in success and the error raised by the callback.
            Assert.True(rig.RunUntil(() => rig.InfoLines.Count >= 2));
            rig.RunOnMainThread(SDKYar.LogoutAsync);

            string[] secrets = [form!.Get("access_token")!, form.Get("mac_key")!, session!];
            // The secrets must be present first, or the searches below would prove nothing.
            Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s)));
            string[] lines;
            lock (everyLine)
            {
                lines = [.. everyLine, .. rig.InfoLines, .. rig.ErrorLines];
            }

            Assert.Contains(lines, l => l.Contains("yar login error：the game failed after receiving WebForm(access_token, mac_key, kid)"));
            Assert.All(lines, line => Assert.All(secrets, s => Assert.DoesNotContain(s, line)));
            Assert.All(FilesWrittenSince(start), file => Assert.All(secrets, s => Assert.False(Holds(file, s), $"{file} holds a credential")));
        }
        finally
        {
            Log.Logged -= Collect;
        }
    }

    private static IEnumerable<string> FilesWrittenSince(DateTime start)
    {
        // Distinct avoids a second scan when two roots are the same path, such as the base and
        // current directory.
        foreach (string root in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory, AppServices.PersistentDataPath }.Distinct())
        {
            if (!Directory.Exists(root))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (File.GetLastWriteTimeUtc(file) >= start)
                {
                    yield return file;
                }
            }
        }
    }

    private static bool Holds(string file, string secret)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return false;
        }

        // Looks for the secret's UTF-8 and UTF-16 little-endian bytes, so text saved in either
        // encoding is found, even inside a binary file.
        return bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0
            || bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)) >= 0;
    }
}
