// The desktop host is being written; this placeholder keeps the solution building.
return 0;
