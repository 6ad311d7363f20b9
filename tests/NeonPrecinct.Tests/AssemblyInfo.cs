// Test classes run side by side: each test's worlds, Instance statics and log sinks follow its own
// flow of control (World.Current is async-local). What is truly process-wide (the culture the
// runtime starts with, the environment, processes under xvfb) runs in named collections.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
