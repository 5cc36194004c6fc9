// The checker opens levels on a game controller of its own world; the controller and the
// config tables belong to that world, so these tests run side by side.
