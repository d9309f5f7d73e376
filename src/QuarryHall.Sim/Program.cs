// Hands the arguments to Simulator.Start, whose result becomes the exit code.
return QuarryHall.Sim.Simulator.Start(args);
