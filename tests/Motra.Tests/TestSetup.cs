// Each test begins its own scope (ScopedTest), so test classes run side by side; what stays process-wide
// (the log file) has its own serial collection.
