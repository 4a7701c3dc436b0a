// The engine's native image library is process-wide; tests share it and must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A test fails when it logs an error or exception it does not declare with LoggedErrors.Expect.
[assembly: TestFramework("Stormdrop.Testing.StrictTestFramework", "Stormdrop.Testing")]
