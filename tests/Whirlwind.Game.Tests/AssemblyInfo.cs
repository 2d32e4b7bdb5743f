// The game keeps two statics by design (MyAdManager.Instance, ScreenCtrl.instance), and many scenes hold a
// MyAdManager; tests of this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
