// Each test class is a collection of its own and classes run side by side, as many at a time as xunit.runner.json
// allows (a third of the machine's cores, so that the hosts' real-time play is not starved). Window tests start hosts with their own
// process, data folder and window (see WindowRun); tests that run the engine in this process share
// InProcessCollection and run one after another.
