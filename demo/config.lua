-- Configuration of the demo, run before the scripts start. A development build may override SCRIPT and MODE here.
DEMO_TITLE = "Orrery demo"
DEMO_SPIN_DEGREES_PER_SECOND = 45
DEMO_ORBS = 5
