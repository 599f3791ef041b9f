/*
 * Creates one account in a uniquely named temp folder, then signs it out and back in `rounds`
 * times, blocking on each async call so the stopwatch covers the whole operation. Sign-up is
 * reported on its own and stays out of the median.
 */
using System.Diagnostics;
using Dugout.Platform.Accounts;

namespace Dugout.Bench;

/// <summary>
/// "bench-auth": how long one sign-in takes with the account store's work factor on this machine,
/// measured on a throw-away store so no real account is touched.
/// </summary>
public static class AuthBench
{
    public const string Verb = "bench-auth";

    public static int Run(TextWriter output, int rounds = 5, int iterations = EmbeddedAuthService.DefaultIterations)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dugout-bench-auth-" + Guid.NewGuid().ToString("N"));
        try
        {
            var auth = new EmbeddedAuthService(Path.Combine(dir, "bench.db"), Path.Combine(dir, "profile"), iterations);
            const string email = "bench@example.com", password = "bench-password";
            var sw = Stopwatch.StartNew();
            auth.CreateUserWithEmailAndPasswordAsync(email, password).GetAwaiter().GetResult();
            output.WriteLine($"sign-up: {sw.Elapsed.TotalMilliseconds:F0} ms");
            var times = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                // Signing out comes before the restart, so its cost is not counted in the sign-in
                // time.
                auth.SignOut();
                sw.Restart();
                auth.SignInWithEmailAndPasswordAsync(email, password).GetAwaiter().GetResult();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Sorted index Count / 2: 5 rounds take the third value, 4 take the upper middle one.
            // Needs at least one round, as ElementAt throws on an empty list.
            output.WriteLine($"sign-in with {iterations:N0} PBKDF2-SHA256 iterations: median {times.Order().ElementAt(times.Count / 2):F0} ms over {rounds}");
            return 0;
        }
        finally
        {
            // The folder may not exist if setup threw early; deleting it unchecked would then
            // replace the first exception with its own.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
