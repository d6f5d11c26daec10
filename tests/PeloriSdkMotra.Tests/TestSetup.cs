// Each test begins its own scope (BridgeFixture), so test classes run side by side.
