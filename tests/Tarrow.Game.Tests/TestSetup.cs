// The game's singletons (the player record, the level controller, the panels) are process-wide,
// as the game has one of each; its tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
