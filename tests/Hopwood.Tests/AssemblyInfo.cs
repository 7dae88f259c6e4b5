// The game keeps singletons and static state (preferences, the data directory, the art), so the tests share one
// collection and run one after another; a class that touches none of it and takes long can name a collection of its
// own and run alongside.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
